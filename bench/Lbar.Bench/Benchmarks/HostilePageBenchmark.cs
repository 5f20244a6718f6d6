/*
 * Measures how long calls on a browser view hold the calling thread when the page floods it with
 * messages or never yields. The view factory posts its callbacks to a queue, and Pump takes the
 * frame thread's part by running them. Each round loads the map page, lets a flood arrive in full,
 * then sends an endless script, makes one more call and disposes the view while the page is stuck.
 * That order matters, since nothing can be awaited from the page once the endless script runs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Lbar.Desktop.WebView;
using Lbar.Engine.Headless;
using Lbar.MapServer;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// What a hostile page costs the frame thread, with the real browser and the embedded map server: the
/// calls the frame thread makes on the view hand their work over and return, however the page behaves.
/// </summary>
public sealed class HostilePageBenchmark : IBenchmark
{
    private const int Rounds = 5;
    private const int Flood = 20_000;

    public string Name => "hostile-page";

    public string Description =>
        "The map page in headless Chromium, " + Rounds + " rounds each on a new view: handing over a script that sends " + Flood
        + " messages and the time until all have arrived; handing over `while (true) {}` and a call after it; closing the stuck view.";

    public void Run(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        // Without a browser the benchmark reports that in place of the table and ends normally.
        if (ChromiumLocator.Find(null) is null)
        {
            writer.WriteLine("Chromium is not installed here (apt-get install chromium): nothing measured.");
            return;
        }
        RunAsync(writer).GetAwaiter().GetResult();
    }

    private static async Task RunAsync(TextWriter writer)
    {
        await using var server = new MapServerHost();
        var address = await server.StartAsync(0);
        // Callbacks wait here until Pump runs them one after another, so nothing posted takes
        // effect between pumps.
        var posted = new ConcurrentQueue<Action>();
        var settings = new ChromiumWebViewSettings();
        settings.AllowedOrigins.Add(address.ToString());
        var log = new CapturedLog();
        using var factory = new ChromiumWebViewFactory(settings, posted.Enqueue, log);

        var floodCall = new Timings(Rounds);
        var floodArrived = new Timings(Rounds);
        var longestCallback = new Timings(Rounds);
        var stuckCall = new Timings(Rounds);
        var afterStuck = new Timings(Rounds);
        var close = new Timings(Rounds);
        // Runs 0 to 5, six passes; pass 0 is dropped below, which leaves five samples in each
        // timing.
        for (int round = 0; round <= Rounds; round++)
        {
            var view = factory.Create("MapBrowserPane");
            int loaded = 0;
            int arrived = 0;
            bool after = false;
            view.LoadFinished += _ => loaded++;
            view.MessageReceived += m =>
            {
                if (m == "after") after = true;
                else arrived++;
            };
            view.Load(server.MapPageAddress!.ToString());
            // The scripts below call into the loaded page, so nothing is sent before the load has
            // been reported.
            await Pump(posted, () => loaded > 0, null);

            var clock = Stopwatch.StartNew();
            // Doubled braces become single ones, so the first message is
            // {"response_id":"flood","n":0}. The script sends 'after' last, as the mark that the
            // flood is over. Only the handover is timed here.
            double call = Time(() => view.EvaluateJavaScript(
                $"for (let i = 0; i < {Flood}; i++) World.call('{{\"response_id\":\"flood\",\"n\":' + i + '}}'); World.call('after')"));
            var callbacks = new Timings(Flood);
            await Pump(posted, () => after, callbacks);
            // The clock started before the handover, so this figure contains the call as well as
            // the pumping.
            double all = clock.Elapsed.TotalMilliseconds;
            // Times are kept only for a complete flood: a single lost message ends the benchmark.
            if (arrived != Flood) throw new InvalidOperationException($"{arrived} of {Flood} messages arrived");

            double stuck = Time(() => view.EvaluateJavaScript("while (true) {}"));
            // Handed over while the endless script holds the page; no reply is awaited, because
            // only the time until the call returns counts.
            double next = Time(() => view.EvaluateJavaScript("World.call('alive')"));
            double closing = Time(view.Dispose);
            // The first round starts the browser and warms the page's code; it is not counted.
            if (round == 0) continue;
            floodCall.Add(call);
            floodArrived.Add(all);
            // One worst callback per round, so the table's median is the median of five maxima,
            // not of all callbacks.
            longestCallback.Add(callbacks.Max);
            stuckCall.Add(stuck);
            afterStuck.Add(next);
            close.Add(closing);
        }

        writer.WriteLine("| on the frame thread | median ms | max ms |");
        writer.WriteLine("|---|---|---|");
        Row(writer, $"hand over a script that sends {Flood} messages", floodCall);
        Row(writer, $"… until all {Flood} have arrived and run (the frame thread pumping)", floodArrived);
        Row(writer, "… the longest single message callback meanwhile", longestCallback);
        Row(writer, "hand over `while (true) {}`", stuckCall);
        Row(writer, "hand over a call after it", afterStuck);
        Row(writer, "close the stuck view", close);
        writer.WriteLine();
        writer.WriteLine($"Log lines during the run: {log.Lines.Count}. Chromium: {ChromiumLocator.Find(null)}.");
    }

    /// <summary>Runs posted callbacks as the frame thread does until the condition holds; each callback timed when asked.</summary>
    private static async Task Pump(ConcurrentQueue<Action> posted, Func<bool> done, Timings? each)
    {
        // The limit is checked between callbacks, so it ends a wait for a silent page but cannot
        // interrupt a callback that is running.
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the page did not answer within two minutes");
            if (!posted.TryDequeue(out var action))
            {
                // An empty queue yields for about a millisecond instead of spinning, which sets
                // how finely arrival times can be resolved.
                await Task.Delay(1);
                continue;
            }
            // Only callbacks run before the condition holds are timed; those still queued
            // afterwards are run untimed, so that none leak into the next step.
            if (each is null) action();
            else each.Measure(action);
        }
        while (posted.TryDequeue(out var action)) action();
    }

    private static double Time(Action call)
    {
        long start = Stopwatch.GetTimestamp();
        call();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static void Row(TextWriter writer, string what, Timings t) =>
        writer.WriteLine($"| {what} | {Timings.Format(t.Median)} | {Timings.Format(t.Max)} |");
}
