/*
 * Turns the command line into a port and a site folder, starts one MapServerHost with them, prints
 * the page's address and waits until the host signals its stop. The exit code tells how it went: 0
 * for help or a normal stop, 1 for a failed start, 2 for a bad option.
 */
using System.Globalization;

namespace Lbar.MapServer;

/// <summary>Runs the map server alone: <c>Lbar.MapServer [--port N] [--site DIR]</c>; stops on Ctrl+C.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        int port = 0;
        string? site = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // NumberStyles.None admits digits only, so "-1" or "+80" does not parse. A value
                // such as 70000 parses but fails the range test; either way the case falls to
                // default and exits with 2.
                case "--port" when i + 1 < args.Length
                                   && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out port)
                                   && port <= 65535:
                    i++;
                    break;
                case "--site" when i + 1 < args.Length:
                    // Steps past the value so the loop does not read it as an option; a repeated
                    // option's last value wins.
                    site = args[++i];
                    break;
                case "--help" or "-h":
                    Console.WriteLine("Usage: Lbar.MapServer [--port N] [--site DIR]");
                    Console.WriteLine("Serves the venue map page on 127.0.0.1; port 0 (the default) takes a free port.");
                    return 0;
                default:
                    await Console.Error.WriteLineAsync($"Lbar.MapServer: unknown or incomplete option '{args[i]}' (try --help)")
                        .ConfigureAwait(false);
                    return 2;
            }
        }

        await using var server = new MapServerHost(site, logToConsole: true, standalone: true);
        try
        {
            await server.StartAsync(port).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync($"Lbar.MapServer: cannot start: {e.Message}").ConfigureAwait(false);
            return 1;
        }
        // Printed only after the start, since port 0 has no real number before then.
        Console.WriteLine($"map page: {server.MapPageAddress}");
        try
        {
            // The host's console lifetime turns Ctrl+C and SIGTERM into a stop.
            await Task.Delay(Timeout.Infinite, server.Stopping).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Stopped: the normal way to end.
        }
        return 0;
    }
}
