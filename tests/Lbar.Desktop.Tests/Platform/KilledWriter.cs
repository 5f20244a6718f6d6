using System.Diagnostics;
using System.Text;

namespace Lbar.Desktop.Tests.Platform;

/// <summary>
/// Runs a writer program that reports each write it has made durable as a line, and kills it with SIGKILL
/// after a given number of lines and a short spin, so the kill lands anywhere within the next write.
/// </summary>
internal static class KilledWriter
{
    /// <param name="arguments">What follows <c>dotnet</c>: the writer's assembly and its arguments.</param>
    /// <param name="killAfter">The lines to wait for before the kill (0: kill at once).</param>
    /// <param name="spin">Spins after those lines, before the kill.</param>
    /// <param name="onLines">Told the count of lines read so far, on the reading thread, as they come.</param>
    /// <returns>The whole lines the writer reported: a line cut off by the kill was never fully reported.</returns>
    public static async Task<string[]> RunAndKill(IEnumerable<string> arguments, int killAfter, int spin, Action<int>? onLines = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the writer did not start");

        var received = new MemoryStream();
        var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reading = Task.Run(async () =>
        {
            var buffer = new byte[16384];
            var stream = process.StandardOutput.BaseStream;
            int lines = 0, n;
            while ((n = await stream.ReadAsync(buffer)) > 0)
            {
                lock (received) received.Write(buffer, 0, n);
                for (int i = 0; i < n; i++) if (buffer[i] == (byte)'\n') lines++;
                onLines?.Invoke(lines);
                if (lines >= killAfter) enough.TrySetResult();
            }
            enough.TrySetResult();
        });
        var errors = process.StandardError.ReadToEndAsync();

        if (killAfter > 0) await enough.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Thread.SpinWait(spin);
        bool exitedByItself = process.HasExited;
        process.Kill();
        await process.WaitForExitAsync();
        await reading;
        Assert.False(exitedByItself, $"the writer stopped by itself: {await errors}");

        var all = Encoding.UTF8.GetString(received.ToArray()).Split('\n');
        return all[..^1];
    }
}
