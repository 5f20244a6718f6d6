
namespace Lbar.MapServer;

/// <summary>
/// The server's lifetime inside another program: started and stopped by its owner only. The default console
/// lifetime would take Ctrl+C and SIGTERM for itself and stop just the server, leaving the program running.
/// </summary>
public sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
