using System.Globalization;
using Lbar.Core;

namespace Lbar.Tests;

/// <summary>
/// Keeps the run-wide settings of one test from leaking into the next: each test starts as a fresh run
/// of the app and leaves one behind, with the culture it found.
/// </summary>
internal sealed class SetupGlobalState : IDisposable
{
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public SetupGlobalState() => LBARGlobalSettings.ResetForNewRun();

    public void Dispose()
    {
        LBARGlobalSettings.ResetForNewRun();
        CultureInfo.CurrentCulture = culture;
    }
}
