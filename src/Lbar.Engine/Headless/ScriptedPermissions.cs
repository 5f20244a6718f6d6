using Lbar.Engine.Platform;

namespace Lbar.Engine.Headless;

/// <summary>Permissions answered by the test: granted ones are listed; requests are recorded and never wait.</summary>
public sealed class ScriptedPermissions : IPermissions
{
    public HashSet<string> Granted { get; } = new(StringComparer.Ordinal);

    /// <summary>Permissions the user has said no to; a grant overrides it.</summary>
    public HashSet<string> Refused { get; } = new(StringComparer.Ordinal);

    public List<string> Requests { get; } = [];

    /// <summary>The permissions asked for again after a refusal, in order.</summary>
    public List<string> AskedAgain { get; } = [];

    /// <summary>Grant every request as soon as it is made.</summary>
    public bool GrantOnRequest { get; set; } = true;

    public bool HasPermission(string permission) => Granted.Contains(permission);

    public bool IsRefused(string permission) => !HasPermission(permission) && Refused.Contains(permission);

    public void RequestPermission(string permission)
    {
        Requests.Add(permission);
        if (GrantOnRequest) Granted.Add(permission);
    }

    public void RequestPermissionAgain(string permission)
    {
        AskedAgain.Add(permission);
        Refused.Remove(permission);
        RequestPermission(permission);
    }
}
