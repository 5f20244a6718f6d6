// The test folders mirror the source; their shared fixtures are seen from every folder.
global using Lbar.Desktop.Tests.Camera;
global using Lbar.Desktop.Tests.Device;
global using Lbar.Desktop.Tests.EndToEnd;
global using Lbar.Desktop.Tests.Location;
global using Lbar.Desktop.Tests.Permissions;
global using Lbar.Desktop.Tests.WebView;
