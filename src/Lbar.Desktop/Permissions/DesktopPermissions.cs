using Lbar.Engine.Platform;

namespace Lbar.Desktop.Permissions;

/// <summary>
/// Runtime permissions on the desktop. As on a phone, a request never waits: it queues a prompt that
/// <see cref="PermissionPromptLayer"/> shows in the window, and the app sees the permission granted once
/// the user has allowed it. An answer, allow or deny, is kept, so each permission is asked once.
/// </summary>
public sealed class DesktopPermissions : IPermissions
{
    private readonly PermissionAnswers answers;
    private readonly List<string> pending = [];

    public DesktopPermissions(PermissionMode mode, PermissionAnswers answers)
    {
        ArgumentNullException.ThrowIfNull(answers);
        Mode = mode;
        this.answers = answers;
    }

    public PermissionMode Mode { get; }

    /// <summary>Requests waiting for the user's answer, oldest first; the prompt shows the first.</summary>
    public IReadOnlyList<string> Pending => pending;

    public bool HasPermission(string permission) => Mode == PermissionMode.Granted || answers.Get(permission) == true;

    public void RequestPermission(string permission)
    {
        if (Mode == PermissionMode.Granted || answers.Get(permission) is not null || pending.Contains(permission)) return;
        pending.Add(permission);
    }

    /// <summary>The user's answer to a pending request: kept, and the prompt moves on to the next request.</summary>
    public void Answer(string permission, bool allowed)
    {
        if (!pending.Remove(permission)) return;
        answers.Set(permission, allowed);
    }

    /// <summary>The words a prompt uses for a permission: a question and why the app asks.</summary>
    public static (string Question, string Reason) Describe(string permission) => permission switch
    {
        Permission.Camera => ("Allow LBAR to use the camera?", "The camera picture is the background of the AR view."),
        Permission.FineLocation => ("Allow LBAR to use this device's precise location?", "Your position places the content around you and finds the markers near you."),
        _ => ($"Allow LBAR this permission?", permission),
    };
}
