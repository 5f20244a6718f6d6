using Lbar.Engine.Platform;

namespace Lbar.Desktop.Permissions;

/// <summary>
/// Runtime permissions on the desktop. As on a phone, a request never waits: it queues a prompt that
/// <see cref="PermissionPromptLayer"/> shows in the window, and the app sees the permission granted once
/// the user has allowed it. An allow is kept across runs; a refusal holds for this run only, so the first
/// request of the next run asks again.
/// </summary>
public sealed class DesktopPermissions : IPermissions
{
    private readonly PermissionAnswers answers;
    private readonly List<string> pending = [];
    private readonly HashSet<string> refused = new(StringComparer.Ordinal);

    public DesktopPermissions(PermissionMode mode, PermissionAnswers answers)
    {
        ArgumentNullException.ThrowIfNull(answers);
        Mode = mode;
        this.answers = answers;
    }

    public PermissionMode Mode { get; }

    /// <summary>Requests waiting for the user's answer, oldest first; the prompt shows the first.</summary>
    public IReadOnlyList<string> Pending => pending;

    /// <summary>A permission the user has just allowed; what waited for it can start now.</summary>
    public event Action<string>? Granted;

    public bool HasPermission(string permission) => Mode == PermissionMode.Granted || answers.IsAllowed(permission);

    /// <summary>Whether the user said no to the permission in this run.</summary>
    public bool IsRefused(string permission) => !HasPermission(permission) && refused.Contains(permission);

    public void RequestPermission(string permission)
    {
        if (HasPermission(permission) || refused.Contains(permission) || pending.Contains(permission)) return;
        pending.Add(permission);
    }

    /// <summary>
    /// The player asked for the question back ("Ask again" after a refusal): the refusal of this run is
    /// forgotten and the prompt shows again.
    /// </summary>
    public void RequestPermissionAgain(string permission)
    {
        refused.Remove(permission);
        RequestPermission(permission);
    }

    /// <summary>The user's answer to a pending request; the prompt moves on to the next request.</summary>
    public void Answer(string permission, bool allowed)
    {
        if (!pending.Remove(permission)) return;
        if (!allowed)
        {
            refused.Add(permission);
            return;
        }
        answers.Allow(permission);
        Granted?.Invoke(permission);
    }

    /// <summary>The words a prompt uses for a permission: a question and why the app asks.</summary>
    public static (string Question, string Reason) Describe(string permission) => permission switch
    {
        Permission.Camera => ("Allow LBAR to use the camera?", "The camera picture is the background of the AR view."),
        Permission.FineLocation => ("Allow LBAR to use this device's precise location?", "Your position places the content around you and finds the markers near you."),
        _ => ($"Allow LBAR this permission?", permission),
    };
}
