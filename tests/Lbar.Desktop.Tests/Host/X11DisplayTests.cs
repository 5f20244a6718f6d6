using Lbar.Desktop.Host;

namespace Lbar.Desktop.Tests.Host;

/// <summary>
/// The display's connection made before the window opens, against an X server of the test's own that starts
/// afresh whenever its last client leaves, as Xvfb and xvfb-run do by default. A connection still being made
/// when that happens is dropped: the window system's, were the check to let go of the display before it
/// connects, and raylib then crashes without a window.
/// </summary>
public sealed class X11DisplayTests
{
    [SkippableFact]
    public void While_the_check_holds_the_display_a_client_leaving_does_not_start_the_server_afresh()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var server = new PrivateDisplay();

        using (var held = X11Display.Open(server.Name))
        {
            Assert.NotNull(held);
            // What a server starting afresh forgets: the names its clients gave it.
            var other = XClient.XOpenDisplay(server.Name);
            Assert.NotEqual(IntPtr.Zero, other);
            var atom = XClient.XInternAtom(other, "LBAR_CHECK", onlyIfExists: false);
            XClient.XCloseDisplay(other);

            var later = XClient.XOpenDisplay(server.Name);
            Assert.NotEqual(IntPtr.Zero, later);
            var still = XClient.XInternAtom(later, "LBAR_CHECK", onlyIfExists: true);
            XClient.XCloseDisplay(later);
            Assert.True(atom != 0 && still == atom, $"the server forgot the name ({atom} then {still}): it started afresh while the check held it");
        }
    }

    [SkippableFact]
    public void A_server_that_takes_connections_a_moment_after_the_check_begins_is_found()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        // A display number no X server holds; not among those the no-display test picks.
        int number = Enumerable.Range(800, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        // As a server starting afresh is, it refuses connections for a moment.
        var opening = Task.Run(() => X11Display.Open($":{number}"));
        Thread.Sleep(100);
        using var server = new PrivateDisplay(number);

        using var held = opening.GetAwaiter().GetResult();
        Assert.NotNull(held);
    }
}
