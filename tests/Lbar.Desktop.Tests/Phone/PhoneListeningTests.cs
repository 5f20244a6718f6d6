using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Lbar.Desktop.Tests.Phone;

/// <summary>What the running program listens on, read from the kernel's socket tables for its own sockets.</summary>
public sealed partial class PhoneListeningTests
{
    [SkippableFact]
    public async Task Without_the_phone_nothing_listens_beyond_127_0_0_1_and_with_it_the_page_listens_on_every_address()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        Skip.IfNot(OperatingSystem.IsLinux(), "the socket tables are read from /proc");
        using var folder = new TempFolder("phone-listen");

        var plain = await ListeningOf(folder, "plain");
        Assert.NotEmpty(plain.Sockets);
        Assert.All(plain.Sockets, s => Assert.True(IPAddress.IsLoopback(s.Address), $"listening on {s.Address}:{s.Port} without the phone option"));

        // A settings file where the program happens to run names no endpoint of the program's.
        int stray = FreePort();
        folder.Write("appsettings.json", $$"""{ "Kestrel": { "Endpoints": { "Stray": { "Url": "http://0.0.0.0:{{stray}}" } } } }""");
        var paired = await ListeningOf(folder, "phone", "--location", "phone", "--attitude", "phone");
        Assert.DoesNotContain(paired.Sockets, s => s.Port == stray);
        var port = int.Parse(PortLine().Match(paired.Output).Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Contains(paired.Sockets, s => s.Address.Equals(IPAddress.Any) && s.Port == port);
        // Only the phone's page leaves the machine; the map server stays on loopback.
        Assert.Single(paired.Sockets, s => !IPAddress.IsLoopback(s.Address));
        // The token is in the window only: not in what the program prints, nor in its log.
        Assert.DoesNotContain("?t=", paired.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("?t=", File.ReadAllText(Path.Combine(folder.File("phone"), "lbar.log")), StringComparison.Ordinal);
    }

    private static async Task<(List<(IPAddress Address, int Port)> Sockets, string Output)> ListeningOf(TempFolder folder, string name, params string[] args)
    {
        var data = folder.File(name);
        using var program = LbarProgram.StartInWindow(folder.Path, [.. args, "--data-dir", data, "--grant-permissions", "--headless"]);
        var output = new System.Text.StringBuilder();
        try
        {
            // The line that ends start-up: the phone's page listens by then, and the map server (on
            // loopback in every run) begins to listen while the window opens, within moments of it.
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                var line = await program.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                if (line is null) break;
                output.AppendLine(line);
                if (!line.StartsWith("lbar: scene ", StringComparison.Ordinal)) continue;
                var sockets = Listening(program.Id);
                while (!sockets.Exists(s => IPAddress.IsLoopback(s.Address)) && deadline.Elapsed < TimeSpan.FromSeconds(60))
                {
                    await Task.Delay(50);
                    sockets = Listening(program.Id);
                }
                return (sockets, output.ToString());
            }
            throw new InvalidOperationException($"lbar did not finish starting:\n{output}\n{await program.StandardError.ReadToEndAsync()}");
        }
        finally
        {
            program.Kill(entireProcessTree: true);
            await program.WaitForExitAsync();
        }
    }

    /// <summary>The listening TCP sockets that this process holds, IPv4 and IPv6.</summary>
    private static List<(IPAddress Address, int Port)> Listening(int pid)
    {
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var fd in Directory.EnumerateFileSystemEntries($"/proc/{pid}/fd"))
        {
            var target = new FileInfo(fd).LinkTarget;
            if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal)) inodes.Add(target[8..^1]);
        }
        var found = new List<(IPAddress, int)>();
        foreach (var table in new[] { "tcp", "tcp6" })
        {
            foreach (var row in File.ReadLines($"/proc/{pid}/net/{table}").Skip(1))
            {
                var f = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // sl local rem st tx:rx tr:when retrnsmt uid timeout inode; 0A is LISTEN.
                if (f.Length < 10 || f[3] != "0A" || !inodes.Contains(f[9])) continue;
                var parts = f[1].Split(':');
                found.Add((Address(parts[0]), int.Parse(parts[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
            }
        }
        return found;
    }

    /// <summary>The kernel writes an address as 32-bit words in the machine's byte order.</summary>
    private static IPAddress Address(string hex)
    {
        var bytes = Convert.FromHexString(hex);
        for (int i = 0; i < bytes.Length; i += 4)
        {
            uint word = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(i, 4));
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i, 4), word);
        }
        return new IPAddress(bytes);
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [GeneratedRegex("listens on port ([0-9]+)")]
    private static partial Regex PortLine();
}
