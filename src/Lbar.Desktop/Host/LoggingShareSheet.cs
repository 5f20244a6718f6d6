using Lbar.Engine.Platform;

namespace Lbar.Desktop.Host;

/// <summary>The share sheet of a run without a desktop sheet: it keeps the requests and writes each to the log.</summary>
public sealed class LoggingShareSheet(ILog log) : IShareSheet
{
    public List<ShareRequest> Shared { get; } = [];

    public void Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Shared.Add(request);
        log.Write($"Share: {request.Title} {request.Text} {request.FilePath}".TrimEnd());
    }
}
