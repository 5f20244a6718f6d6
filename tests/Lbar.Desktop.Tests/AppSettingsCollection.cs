using Lbar.Core;

namespace Lbar.Desktop.Tests;

/// <summary>Tests that set the app's class-level geo settings run one at a time and start from a fresh run.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppSettingsCollection
{
    public const string Name = "App settings";

    public static void FreshRun()
    {
        LBARGlobalSettings.ResetForNewRun();
        LBARGlobalSettings.runInDemoMode = false;
    }
}
