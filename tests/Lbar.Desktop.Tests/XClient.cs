using System.Runtime.InteropServices;

namespace Lbar.Desktop.Tests;

/// <summary>A test's own client connections to an X server, made as any X client makes them.</summary>
internal static class XClient
{
    /// <summary>A connection to the X server of that display; zero when refused.</summary>
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    public static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    public static extern int XCloseDisplay(IntPtr display);

    /// <summary>The server's number for an atom name, made when missing unless <paramref name="onlyIfExists"/> (then zero).</summary>
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    public static extern nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
}
