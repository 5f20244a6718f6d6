using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Lbar.Bench;

/// <summary>The X server in DISPLAY, or an Xvfb started for the run and stopped after it.</summary>
internal sealed partial class XServer : IDisposable
{
    private const int SigTerm = 15;

    private readonly Process? own;

    private XServer(string name, Process? own)
    {
        Name = name;
        this.own = own;
    }

    public string Name { get; }

    public static XServer Ensure()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new XServer(existing, null);
        // Other runs on the machine start X servers too: begin at a number of this process's own, and take a
        // display only once this Xvfb answers on it and is still running (not another's that won the number).
        int first = 90 + Environment.ProcessId % 400;
        for (int n = first; n < first + 40; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"]) { UseShellExecute = false, RedirectStandardError = true })
                ?? throw new InvalidOperationException("Xvfb did not start");
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var waited = Stopwatch.StartNew();
            bool answers = false;
            while (!xvfb.HasExited && waited.Elapsed < TimeSpan.FromSeconds(10) && !(answers = Answers(socket))) Thread.Sleep(20);
            // A moment more: an Xvfb that lost the number to another exits just after starting.
            Thread.Sleep(200);
            if (answers && !xvfb.HasExited) return new XServer(string.Create(CultureInfo.InvariantCulture, $":{n}"), xvfb);
            Stop(xvfb);
        }
        throw new InvalidOperationException("no X server: set DISPLAY or install Xvfb");
    }

    private static bool Answers(string socket)
    {
        if (!File.Exists(socket)) return false;
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (own is not null) Stop(own);
    }

    private static void Stop(Process xvfb)
    {
        // Asked to stop, Xvfb removes its lock and socket; killed, it leaves them, and the display number stays taken.
        if (!xvfb.HasExited && SendSignal(xvfb.Id, SigTerm) == 0) xvfb.WaitForExit(TimeSpan.FromSeconds(5));
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.WaitForExit();
        xvfb.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);
}
