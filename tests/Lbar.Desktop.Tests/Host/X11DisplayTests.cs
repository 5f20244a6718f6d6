using Lbar.Desktop.Host;

namespace Lbar.Desktop.Tests.Host;

/// <summary>
/// The display's connection made before the window opens, against an X server of the test's own that starts
/// afresh whenever its last client leaves, as Xvfb and xvfb-run do by default. A connection that comes while
/// it does so is refused: the window system's, then, and raylib crashes without a window.
/// </summary>
public sealed class X11DisplayTests
{
    /// <summary>Starts in a row; one in a dozen or so lands in a reset when the check lets go at once.</summary>
    private const int Starts = 100;

    [SkippableFact]
    public void The_window_systems_own_connection_opens_however_soon_after_the_last_client_left()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var server = new PrivateDisplay();
        int notOpened = 0, windowRefused = 0;
        for (int i = 0; i < Starts; i++)
        {
            // A run before this one leaves the server without clients: it starts afresh.
            var before = LbarProgram.XOpenDisplay(server.Name);
            if (before != IntPtr.Zero) LbarProgram.XCloseDisplay(before);

            using var held = X11Display.Open(server.Name);
            if (held is null)
            {
                notOpened++;
                continue;
            }
            // The window system's connection, made while the check still holds its own.
            var window = LbarProgram.XOpenDisplay(server.Name);
            if (window == IntPtr.Zero) windowRefused++;
            else LbarProgram.XCloseDisplay(window);
        }
        Assert.True(notOpened == 0 && windowRefused == 0, $"of {Starts} starts: {notOpened} found no display, {windowRefused} had the window's connection refused");
    }
}
