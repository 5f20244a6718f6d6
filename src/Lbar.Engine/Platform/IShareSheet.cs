namespace Lbar.Engine.Platform;

/// <summary>The system share sheet. Opening it never waits for the user.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}
