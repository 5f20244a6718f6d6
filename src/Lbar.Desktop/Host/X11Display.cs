using System.Runtime.InteropServices;

namespace Lbar.Desktop.Host;

/// <summary>
/// Whether the X display named by DISPLAY can be opened. raylib carries on after its window system fails
/// to start and then crashes, so the host asks first and can say what is wrong.
/// </summary>
internal static partial class X11Display
{
    /// <summary>True when the display opens; also true when this cannot be checked here (no libX11), so raylib decides.</summary>
    public static bool CanOpen()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 the check proves nothing either way.
            return true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
