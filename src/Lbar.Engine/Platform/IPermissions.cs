namespace Lbar.Engine.Platform;

/// <summary>Runtime permissions. A request never waits for the user's answer.</summary>
public interface IPermissions
{
    bool HasPermission(string permission);
    void RequestPermission(string permission);
}
