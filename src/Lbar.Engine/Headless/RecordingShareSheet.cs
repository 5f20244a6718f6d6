/*
 * Appends each share request to a list, in call order.
 */
using Lbar.Engine.Platform;

namespace Lbar.Engine.Headless;

public sealed class RecordingShareSheet : IShareSheet
{
    public List<ShareRequest> Shared { get; } = [];

    public void Share(ShareRequest request) => Shared.Add(request);
}
