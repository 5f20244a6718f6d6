// The test folders mirror the source; their shared fixtures are seen from every folder.
global using Lbar.Tests.App;
global using Lbar.Tests.Core;
global using Lbar.Tests.Map;
