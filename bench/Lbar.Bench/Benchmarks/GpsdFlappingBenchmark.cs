/*
 * Times reads of the provider's position on the calling thread while a loopback server keeps
 * dropping the connection and the provider reconnects. Each round builds a fresh server and
 * provider, starts the provider and loops until both have counted every outage, reading two
 * properties per pass. Read times pool across the rounds, while each round's length is one
 * separate sample.
 */
using System.Diagnostics;
using Lbar.Desktop.Location;
using Lbar.Engine.Headless;
using Lbar.Fuzzing;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// Reading the position from the gpsd provider, as every frame does, while gpsd hangs up every few hundred
/// milliseconds: a read is a field read and never waits on the connection.
/// </summary>
public sealed class GpsdFlappingBenchmark : IBenchmark
{
    private const int Outages = 15;
    private const int Rounds = 3;

    public string Name => "gpsd-flapping";

    public string Description =>
        "The gpsd provider against a loopback gpsd that hangs up " + Outages + " times (cleanly, mid-report or by reset, every 100–300 ms), "
        + Rounds + " rounds: the time of one read of the position and its freshness, taken every millisecond.";

    public void Run(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var reads = new Timings(16_384);
        var rounds = new Timings(Rounds);
        long fixes = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // Declared before the provider so that it is disposed after it: the server outlives
            // its client in each round.
            using var server = new FlappingGpsd(Outages);
            var log = new CapturedLog();
            using var gpsd = new GpsdLocationProvider("127.0.0.1", server.Port, log)
            {
                FirstRetryDelay = TimeSpan.FromMilliseconds(20),
                MaxRetryDelay = TimeSpan.FromMilliseconds(80),
            };
            var clock = Stopwatch.StartNew();
            gpsd.Start();
            // Both counts are needed: the server may have served its last connection before the
            // provider has passed on the fix from it.
            while (server.Served < Outages || gpsd.FixCount < Outages)
            {
                if (clock.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException("gpsd's fixes did not all arrive within a minute");
                reads.Measure(() =>
                {
                    _ = gpsd.Current;
                    _ = gpsd.IsFixCurrent;
                });
                // Faster than frames come, so that a read that waited on the connection would be caught.
                Thread.Sleep(1);
            }
            // Runs from just before Start to the last fix, so it includes the reconnect delays and
            // the one-millisecond sleeps.
            rounds.Add(clock.Elapsed.TotalMilliseconds);
            fixes += gpsd.FixCount;
        }

        writer.WriteLine("| measurement | count | median ms | p99 ms | max ms |");
        writer.WriteLine("|---|---|---|---|---|");
        writer.WriteLine($"| one read of the position while gpsd flaps | {reads.Count} | {Timings.Format(reads.Median)} | {Timings.Format(reads.P99)} | {Timings.Format(reads.Max)} |");
        writer.WriteLine($"| a round of {Outages} outages, to the last fix | {rounds.Count} | {Timings.Format(rounds.Median)} | {Timings.Format(rounds.P99)} | {Timings.Format(rounds.Max)} |");
        writer.WriteLine();
        // With 15 outages in each of 3 rounds the expected total is 45.
        writer.WriteLine($"Fixes passed on: {fixes} of {Outages * Rounds}.");
    }
}
