using System.Globalization;
using System.Numerics;
using Lbar.Core;
using Lbar.Engine;
using Lbar.Engine.Driving;
using Lbar.Engine.Input;
using Lbar.Engine.Maths;
using Lbar.Game;

namespace Lbar.Driving;

/// <summary>
/// Walks and turns the device at the venue as a person would: to a latitude and longitude or a named
/// place at a walking speed, one step a frame, and round to face a bearing, a place, a marker's character
/// or a scene object. Its operations are runs of frames like the <see cref="AppDriver"/>'s. Made before the
/// game opens, it learns the game's markers as places.
/// </summary>
public sealed class VenueDriver
{
    private const double LongestWalkSeconds = 6 * 3600;
    private const int FaceAttempts = 3;
    private const float FacedWithinDegrees = 0.05f;

    private readonly World world;
    private readonly IDrivenDevice device;
    private readonly LBARGlobalSettings settings;

    public VenueDriver(World world, IDrivenDevice device)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(device);
        this.world = world;
        this.device = device;
        settings = LBARGlobalSettings.Of(world);
        Places = new NamedPlaces(settings);
        // The game tells which markers it loaded, so the driver can walk to them and face their characters.
        settings.Events.MarkersLoaded += Places.Learn;
    }

    /// <summary>The places this driver can walk to and face by id.</summary>
    public NamedPlaces Places { get; }

    /// <summary>Seconds per frame of the world this drives.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>Puts the device at a place at once.</summary>
    public void MoveTo(double latitude, double longitude) => Movable().MoveTo(latitude, longitude);

    /// <summary>A place id, or "LAT,LON", as a position.</summary>
    public (double Latitude, double Longitude) Resolve(string target) =>
        TryResolve(target, out double lat, out double lon) ? (lat, lon) : throw new DriverException($"\"{target}\" is no known marker id and no LAT,LON");

    /// <summary>Walks the device straight to a position at <paramref name="metresPerSecond"/>, arriving on the last frame.</summary>
    public IEnumerable<Action<InputState>?> WalkTo(double latitude, double longitude, double metresPerSecond)
    {
        var walker = Movable();
        double perFrame = metresPerSecond * FrameSeconds;
        for (int frame = 0; ; frame++)
        {
            var (pLat, pLon) = walker.Position;
            var (east, north) = Geo.Between(pLat, pLon, latitude, longitude);
            double left = Math.Sqrt(east * east + north * north);
            if (left <= perFrame)
            {
                walker.MoveTo(latitude, longitude);
                yield return null;
                yield break;
            }
            if (frame * FrameSeconds > LongestWalkSeconds) throw new DriverException($"still {left:0} m from the goal after {LongestWalkSeconds / 3600:0} hours of walking");
            var (lat, lon) = Geo.Offset(pLat, pLon, east / left * perFrame, north / left * perFrame);
            walker.MoveTo(lat, lon);
            yield return null;
        }
    }

    /// <summary>
    /// Turns the device so the main camera looks at a target: a bearing, "LAT,LON", a place id (at its
    /// character's focus point while that is out) or an active scene object; level, or at the pitch given
    /// (for a point in the scene, up or down to it unless given). The sensor attitude comes from the app's
    /// own mapping and declination; whatever else turns the camera (a compass error, a rig of its own) is
    /// read back from the camera and made up for, over at most three frames.
    /// </summary>
    public IEnumerable<Action<InputState>?> Face(string target, float? pitch = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (int attempt = 0; attempt < FaceAttempts; attempt++)
        {
            var (bearing, wantedPitch) = Aim(target, pitch);
            var camera = world.MainCamera;
            // Without a camera to look through, the bearing is the device's own heading, as the recorder writes it.
            float declination = camera is null ? 0f : settings.magneticDeclination;
            float offset = 0f;
            if (camera is not null)
            {
                float seen = Geo.ViewOf(camera.Object.Rotation).Bearing;
                if (attempt > 0 && MathF.Abs(Rotation.DeltaAngle(bearing, seen)) < FacedWithinDegrees) yield break;
                float sent = Geo.ViewOf(Geo.CameraRotation(device.Attitude, declination)).Bearing;
                offset = Rotation.DeltaAngle(sent, seen);
            }
            device.Attitude = Geo.AttitudeFor(Geo.ViewRotation(bearing - offset, wantedPitch), declination);
            yield return null;
        }
    }

    private IDrivenDevice Movable() => device.WhyFixed is { } why ? throw new DriverException(why) : device;

    private bool TryResolve(string target, out double lat, out double lon)
    {
        lat = lon = 0;
        if (Places.TryGet(target, out var place))
        {
            (lat, lon) = (place.Latitude, place.Longitude);
            return true;
        }
        var parts = target.Split(',');
        if (parts.Length == 2 && IsNumber(parts[0], out lat) && IsNumber(parts[1], out lon)) return true;
        lat = lon = 0;
        return false;
    }

    private (float Bearing, float Pitch) Aim(string target, float? pitch)
    {
        if (IsNumber(target, out double number)) return ((float)number, pitch ?? 0f);
        if (Places.TryGet(target, out var known) && known.FocusObject is { } focusName && world.Find(focusName) is { } focusObject)
        {
            // A marker whose character is out: aim at the character's focus point, on the part the photo
            // measures (the bird that wanders off its anchor, not the anchor).
            var aimAt = PhotoAim.TargetOf(focusObject) ?? focusObject;
            return AimAt(aimAt.Position + new Vector3(0, known.FocusHeight, 0), pitch);
        }
        if (world.Find(target) is { } sceneObject) return AimAt(sceneObject.Position, pitch);
        if (TryResolve(target, out double lat, out double lon))
        {
            var (dLat, dLon) = device.Position;
            var (east, north) = Geo.Between(dLat, dLon, lat, lon);
            return ((float)(Math.Atan2(east, north) * 180 / Math.PI), pitch ?? 0f);
        }
        throw new DriverException($"\"{target}\" is no bearing, LAT,LON, marker id or active scene object");
    }

    private (float Bearing, float Pitch) AimAt(Vector3 position, float? pitch)
    {
        var eye = world.MainCamera?.Object.Position ?? Vector3.Zero;
        var d = position - eye;
        float bearing = MathF.Atan2(d.X, d.Z) * Rotation.Rad2Deg;
        float horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return (bearing, pitch ?? MathF.Atan2(d.Y, horizontal) * Rotation.Rad2Deg);
    }

    private static bool IsNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
