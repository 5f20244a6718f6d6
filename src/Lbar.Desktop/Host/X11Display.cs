using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lbar.Desktop.Host;

/// <summary>
/// A connection to the X display named by DISPLAY, opened before raylib opens the window and held until it
/// has. raylib carries on after its window system fails to start and then crashes, so the host asks first
/// and can say what is wrong; and an X server whose last client leaves starts afresh (Xvfb and xvfb-run do
/// by default), refusing the connections that come meanwhile. A check that let go of its connection at once
/// would set off exactly that reset just before the window system connects.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    /// <summary>How long a server that refuses the connection is given to finish starting afresh.</summary>
    private static readonly TimeSpan ResetWait = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(20);

    private IntPtr connection;

    private X11Display(IntPtr connection) => this.connection = connection;

    /// <summary>
    /// The display <paramref name="name"/> (null: the one DISPLAY names), held open until disposed; null when
    /// it does not open within a moment. Also held (with nothing open) when this cannot be checked here (no
    /// libX11), so raylib decides.
    /// </summary>
    public static X11Display? Open(string? name)
    {
        try
        {
            var waited = Stopwatch.StartNew();
            while (true)
            {
                var opened = XOpenDisplay(name);
                if (opened != IntPtr.Zero) return new X11Display(opened);
                if (waited.Elapsed >= ResetWait) return null;
                Thread.Sleep(RetryPause);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 the check proves nothing either way.
            return new X11Display(IntPtr.Zero);
        }
    }

    public void Dispose()
    {
        if (connection == IntPtr.Zero) return;
        _ = XCloseDisplay(connection);
        connection = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
