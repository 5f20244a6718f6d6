using Lbar.Engine.Platform;

namespace Lbar.Engine.Headless;

/// <summary>Permissions answered by the test: granted ones are listed; requests are recorded and never wait.</summary>
public sealed class ScriptedPermissions : IPermissions
{
    public HashSet<string> Granted { get; } = new(StringComparer.Ordinal);

    public List<string> Requests { get; } = [];

    /// <summary>Grant every request as soon as it is made.</summary>
    public bool GrantOnRequest { get; set; } = true;

    public bool HasPermission(string permission) => Granted.Contains(permission);

    public void RequestPermission(string permission)
    {
        Requests.Add(permission);
        if (GrantOnRequest) Granted.Add(permission);
    }
}
