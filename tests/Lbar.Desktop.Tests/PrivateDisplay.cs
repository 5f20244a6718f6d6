using System.Diagnostics;

namespace Lbar.Desktop.Tests;

/// <summary>
/// An X server of one test's own: the pointer that test moves lies over its own window only, never over
/// one that a test running beside it has opened at the same place.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process server;

    public PrivateDisplay() => (server, Name) = LbarProgram.StartXvfb(terminate: false);

    /// <summary>On display <paramref name="number"/>, which no X server may hold.</summary>
    public PrivateDisplay(int number) => (server, Name) = LbarProgram.StartXvfb(terminate: false, number);

    /// <summary>The display's name, as DISPLAY takes it (":5").</summary>
    public string Name { get; }

    public void Dispose()
    {
        try
        {
            server.Kill();
            server.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // It has already gone.
        }
        server.Dispose();
    }
}
