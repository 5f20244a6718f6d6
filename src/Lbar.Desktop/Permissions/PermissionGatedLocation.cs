using Lbar.Engine.Platform;

namespace Lbar.Desktop.Permissions;

/// <summary>
/// The location provider as the app sees it: without the fine-location permission it gives no fix,
/// whatever the source underneath (simulated walk, mock, gpsd, track replay). A start asked for before the
/// user has allowed it is held and carried out the moment the permission is granted, so a source such as
/// gpsd is never contacted and a track replay never begins without it.
/// </summary>
public sealed class PermissionGatedLocation : ILocationProvider
{
    private readonly DesktopPermissions permissions;
    private bool startAsked;

    public PermissionGatedLocation(ILocationProvider source, DesktopPermissions permissions)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(permissions);
        Source = source;
        this.permissions = permissions;
        permissions.Granted += permission =>
        {
            if (permission == Permission.FineLocation && startAsked) StartSource();
        };
    }

    public ILocationProvider Source { get; }

    /// <summary>Whether the app may read the position now.</summary>
    public bool Allowed => permissions.HasPermission(Permission.FineLocation);

    /// <summary>The app has started it; the source itself runs only once the permission is there.</summary>
    public bool IsStarted => startAsked;

    public void Start()
    {
        startAsked = true;
        if (Allowed) StartSource();
    }

    public double Latitude => Reading ? Source.Latitude : 0;

    public double Longitude => Reading ? Source.Longitude : 0;

    public double Accuracy => Reading ? Source.Accuracy : 0;

    public string SourceName => Source.SourceName;

    /// <summary>The permission's part first: without it the source's own state is beside the point.</summary>
    public string? WaitReason =>
        !startAsked ? "the location has not been started"
        : permissions.IsRefused(Permission.FineLocation) ? "location permission refused"
        : !Allowed ? "waiting for the location permission"
        : Source.WaitReason;

    private bool Reading => startAsked && Allowed && Source.IsStarted;

    private void StartSource()
    {
        if (!Source.IsStarted) Source.Start();
    }
}
