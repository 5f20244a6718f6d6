using System.Diagnostics;
using System.Globalization;

namespace Lbar.Bench;

/// <summary>The X server in DISPLAY, or an Xvfb started for the run and stopped after it.</summary>
internal sealed class XServer : IDisposable
{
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
        for (int n = 90; n < 120; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"]) { UseShellExecute = false, RedirectStandardError = true })
                ?? throw new InvalidOperationException("Xvfb did not start");
            var socket = $"/tmp/.X11-unix/X{n}";
            var waited = Stopwatch.StartNew();
            while (!File.Exists(socket) && !xvfb.HasExited && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            if (File.Exists(socket)) return new XServer(string.Create(CultureInfo.InvariantCulture, $":{n}"), xvfb);
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
        }
        throw new InvalidOperationException("no X server: set DISPLAY or install Xvfb");
    }

    public void Dispose()
    {
        if (own is null) return;
        if (!own.HasExited) own.Kill();
        own.WaitForExit();
        own.Dispose();
    }
}
