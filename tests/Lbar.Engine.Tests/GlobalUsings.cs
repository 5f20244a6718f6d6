// The test folders mirror the source; their shared fixtures are seen from every folder.
global using Lbar.Engine.Tests.Objects;
