namespace Lbar.Desktop.Permissions;

public enum PermissionMode
{
    /// <summary>The first request of each permission asks the user in the window; the answer is kept.</summary>
    Prompt,
    /// <summary>Everything is granted without asking (--grant-permissions, for scripted runs).</summary>
    Granted,
}
