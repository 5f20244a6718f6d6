namespace Lbar.Engine.Platform;

/// <summary>Runtime permissions. A request never waits for the user's answer.</summary>
public interface IPermissions
{
    bool HasPermission(string permission);
    void RequestPermission(string permission);

    /// <summary>Whether the user has said no to the permission and not allowed it since.</summary>
    bool IsRefused(string permission);

    /// <summary>
    /// Asks once more for a permission the user refused, as a person who changed their mind asks for it:
    /// the question shows again even where a refusal otherwise holds. Never waits for the answer.
    /// </summary>
    void RequestPermissionAgain(string permission);
}
