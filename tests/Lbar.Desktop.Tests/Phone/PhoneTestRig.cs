using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Lbar.Desktop.Phone;
using Lbar.Desktop.Platform;
using Lbar.Engine.Headless;

namespace Lbar.Desktop.Tests.Phone;

/// <summary>
/// A paired-phone link on 127.0.0.1 whose frame-thread calls are queued as the world queues them and run
/// when the test pumps, as frames would; the device's location and attitude read from it.
/// </summary>
internal sealed class PhoneTestRig : IDisposable
{
    private readonly ConcurrentQueue<Action> posted = new();

    public PhoneTestRig(bool https = false)
    {
        Clock = new RealClock();
        Toast = new Toast(Clock);
        Link = new PhoneLink(Clock, Log, Toast, posted.Enqueue);
        Link.Start(0, https, IPAddress.Loopback);
        Location = new PhoneLocation(Link);
        Location.Start();
        Attitude = new PhoneAttitude(Link);
    }

    public RealClock Clock { get; }

    public CapturedLog Log { get; } = new();

    public Toast Toast { get; }

    public PhoneLink Link { get; }

    public PhoneLocation Location { get; }

    public PhoneAttitude Attitude { get; }

    public int Port => Link.Address!.Port;

    public string Origin => $"http://127.0.0.1:{Port}";

    /// <summary>The pairing address as a browser on this machine opens it.</summary>
    public string PageAddress(string? token) => token is null ? Origin + "/" : $"{Origin}/?t={token}";

    public string Token => Link.Token.Reveal();

    /// <summary>Runs the queued frame-thread calls until <paramref name="done"/> holds, as frames would; false when the time ran out.</summary>
    public async Task<bool> Until(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            while (posted.TryDequeue(out var action)) action();
            if (done()) return true;
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            // About a frame.
            await Task.Delay(15);
        }
    }

    public void Dispose() => Link.Dispose();
}
