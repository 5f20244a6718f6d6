using System.Numerics;
using System.Runtime.InteropServices;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Core;
using EngineRotation = Lbar.Engine.Maths.Rotation;

namespace Lbar.Map;

/// <summary>
/// The walking directions drawn on the ground. Every frame the user is placed against the path: near it,
/// the main line runs from the user's feet along the remaining corners; away from it, the main line starts
/// at the nearest point of the path and an orange line leads the user there. A destination marker floats
/// towards the destination.
/// </summary>
public sealed class NavPathManager : Behaviour
{
    // A behaviour stays in one world, so its run's settings are looked up once.
    private LBARGlobalSettings? runSettings;

    /// <summary>The run's settings that convert the path's nodes; those of the scene's world unless given (a path worked out on its own).</summary>
    public LBARGlobalSettings Settings
    {
        get => runSettings ??= LBARGlobalSettings.Of(Engine);
        set => runSettings = value;
    }

    /// <summary>Height of the user's point in the nearest-point search.</summary>
    public const float UserPointY = -5f;

    /// <summary>The lines' height for a real camera picture, three metres above the user's point.</summary>
    public const float DefaultVisualNavPathY = -2f;

    /// <summary>Beyond this distance from the nearest point of the path the user is off the path.</summary>
    public const float OffPathDistance = 20f;

    /// <summary>This close to the start of the nearest segment, the line leads on to the next corner.</summary>
    public const float CornerReach = 5f;

    public const float DestinationMarkerDistance = 15f;

    public const float DestinationMarkerHeight = 5f;

    /// <summary>
    /// Closer than <see cref="DestinationMarkerDistance"/> the marker stands over the destination itself, but
    /// never nearer the camera than this (well clear of its near plane, and not so close that it swings
    /// about with every step).
    /// </summary>
    public const float NearestDestinationMarkerDistance = 2.5f;

    /// <summary>
    /// The least share of the screen's height that one unit of the destination marker (its icon is 0.64 of
    /// one) covers, whatever its distance and the camera's field of view.
    /// </summary>
    public const float MinimumScreenHeightPerUnit = 0.12f;

    /// <summary>Within this many metres on the ground of the destination the user has arrived.</summary>
    public const float ArrivalDistance = 10f;

    /// <summary>Once arrived, the user stays arrived until this far away, so a fix that wanders about the edge does not make the panel flicker.</summary>
    public const float ArrivalLeaveDistance = 11f;

    public static readonly Color MainLineStart = new(0.2784314f, 0.7960784f, 0.1607843f);
    public static readonly Color MainLineEnd = new(0.05958529f, 0.9716981f, 0.8550627f);
    public static readonly Color WalkToPathColor = new(1f, 0.5f, 0f);

    public SceneObject? arCamera;
    public SceneObject? DestinationMarker;
    public SceneObject? MainVisualNavPath;
    public SceneObject? WalkToPathVisualNavPath;
    public SceneObject? DestinationTitle;
    public SceneObject? DistanceToDestinationText;

    /// <summary>The path panel's text: where the user is walking to, and that they are there on arrival.</summary>
    public SceneObject? NavigationStatusText;

    /// <summary>
    /// The camera-picture controller's object: a picture drawn from the scene (the simulated camera) has its
    /// ground at a known height, and the lines lie on that ground instead of at <see cref="visualNavPathY"/>.
    /// </summary>
    public SceneObject? cameraPicture;
    public LineRenderer? lineRenderer_MainVisualNavPath;
    public LineRenderer? lineRenderer_WalkToPathVisualNavPath;

    public List<NavPathNode>? navPathNodes;

    /// <summary>Scene height at which both lines are drawn over a real camera picture.</summary>
    public float visualNavPathY = DefaultVisualNavPathY;

    public List<Vector3> mainVisulPathPoints = [];
    public List<Vector3> walkToPathVisulPathPoints = [];
    public bool isOnPath;
    public NavMarker? selectedNavMarker;

    // Shorter segments count as a single point.
    private const float SegmentEpsilon = 1e-5f;

    private NavPathNode[] cornerNodes = [];
    private Vector3[] corners = [];
    private Segment[] segments = [];
    private float cornersY = float.NaN;
    private LBARGlobalSettings? cornersSettings;

    private readonly record struct Segment(float Ax, float Az, float Bx, float Bz, float Ux, float Uz, float Length);

    /// <summary>The user stands within <see cref="ArrivalDistance"/> of the destination (ground metres).</summary>
    public bool hasArrived;

    /// <summary>The distance on the ground to the destination, in metres, at the last frame.</summary>
    public double groundDistanceToDestination = double.PositiveInfinity;

    // The destination marker's scale as the scene gave it: its size at the full marker distance.
    private Vector3? destinationMarkerScale;

    public override void OnCreate()
    {
        var world = Engine;
        arCamera ??= world.Find("ARCamera");
        DestinationMarker ??= world.Find("DestinationMarker");
        MainVisualNavPath ??= world.Find("MainVisualNavPath");
        WalkToPathVisualNavPath ??= world.Find("WalkToPathVisualNavPath");
        // The texts usually sit under the destination marker, which is out of reach by name once hidden.
        DestinationTitle ??= world.Find("DestinationTitle");
        DistanceToDestinationText ??= world.Find("DistanceToDestinationText");
        NavigationStatusText ??= world.Find("NavigationStatusText");
        cameraPicture ??= world.Find("ARVideo");
        lineRenderer_MainVisualNavPath = MainVisualNavPath?.GetComponent<LineRenderer>();
        lineRenderer_WalkToPathVisualNavPath = WalkToPathVisualNavPath?.GetComponent<LineRenderer>();
        if (lineRenderer_MainVisualNavPath is not null) lineRenderer_MainVisualNavPath.ColorGradient = Gradient.Of(MainLineStart, MainLineEnd);
        if (lineRenderer_WalkToPathVisualNavPath is not null) lineRenderer_WalkToPathVisualNavPath.ColorGradient = Gradient.Of(WalkToPathColor, WalkToPathColor);
        MainVisualNavPath?.SetActive(false);
        WalkToPathVisualNavPath?.SetActive(false);
        Object.SetActive(false);
    }

    /// <summary>A new path and destination; the map manager has just shown the path object.</summary>
    public void initForPathDirections(NavPathCurrentDirections? currentDirections, NavMarker? mapMarker)
    {
        selectedNavMarker = mapMarker;
        if (DestinationMarker?.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Sprite = MapIcons.Load(World?.Platform.Resources, mapMarker?.marker_type);
        }
        var nodes = new List<NavPathNode>();
        if (currentDirections?.navPathNodes is { } given)
        {
            foreach (var node in given)
            {
                if (node is not null) nodes.Add(node);
            }
        }
        navPathNodes = nodes;
        TextElements.Set(DestinationTitle, mapMarker?.popupHeading ?? "");
        hasArrived = false;
        groundDistanceToDestination = double.PositiveInfinity;
        TextElements.Set(NavigationStatusText, StatusText());
    }

    /// <summary>"You have arrived at NAME" once there; on the way, where the path leads.</summary>
    public string StatusText()
    {
        string name = selectedNavMarker?.popupHeading ?? "";
        if (hasArrived) return name.Length > 0 ? "You have arrived at " + name : "You have arrived";
        return name.Length > 0 ? "Walking to " + name : "Walking to the destination";
    }

    public override void OnFrame() => UpdatePath();

    /// <summary>One frame's work: the guiding path from where the camera stands, drawn, and the destination marker.</summary>
    public void UpdatePath()
    {
        if (navPathNodes is null) return;
        if (navPathNodes.Count == 0)
        {
            // Nothing to lead to: show nothing rather than a line to the scene origin.
            MainVisualNavPath?.SetActive(false);
            WalkToPathVisualNavPath?.SetActive(false);
            DestinationMarker?.SetActive(false);
            return;
        }
        var camera = arCamera?.Position ?? Vector3.Zero;
        calculateARGuidingPath(camera);
        DrawPath();
        PlaceDestinationMarker(camera);
    }

    /// <summary>Works out the main line (and, off the path, the walk-to-path line) for a camera position.</summary>
    public void calculateARGuidingPath(Vector3 cameraPosition)
    {
        mainVisulPathPoints.Clear();
        var nodes = navPathNodes;
        if (nodes is null || nodes.Count == 0) return;
        var (y, userY) = Heights();
        var user = new Vector3(cameraPosition.X, userY, cameraPosition.Z);
        var userAtPath = user with { Y = y };
        var path = Corners(nodes, y);
        int n = path.Length;
        if (n == 1)
        {
            // A single corner: walk straight to it; there is no path to be off.
            isOnPath = true;
            walkToPathVisulPathPoints.Clear();
            mainVisulPathPoints.Add(userAtPath);
            mainVisulPathPoints.Add(path[0]);
            return;
        }

        int k = NearestSegment(user.X, user.Z);
        var nearest = findClosestPointOnASegment(path[k], path[k + 1], user);
        float best = Vector3.Distance(user, nearest);
        nearest.Y = y;

        if (best > OffPathDistance)
        {
            isOnPath = false;
            mainVisulPathPoints.Add(nearest);
            mainVisulPathPoints.AddRange(path[(k + 1)..]);
            walkToPathVisulPathPoints.Clear();
            walkToPathVisulPathPoints.Add(userAtPath);
            walkToPathVisulPathPoints.Add(nearest);
        }
        else
        {
            isOnPath = true;
            if (Vector3.Distance(user, path[k]) < CornerReach && k + 1 != n - 1) k++;
            mainVisulPathPoints.Add(userAtPath);
            mainVisulPathPoints.AddRange(path[(k + 1)..]);
        }
    }

    /// <summary>
    /// The lines' height and the user's point's height for the picture shown. Over a real camera they are
    /// the scene's values. Over a picture drawn from the scene the lines lie on its ground, which for the
    /// simulated camera is one metre below the eye: at −2 they would show their corners at a third of their
    /// distance. The user's point then stays as far below the lines as over a real camera, so being on the
    /// path and reaching a corner take the same distances on the ground.
    /// </summary>
    private (float Path, float User) Heights()
    {
        if (VideoFeed.ShownSource(cameraPicture)?.GroundHeight is { } ground)
        {
            return (ground, ground + UserPointY - DefaultVisualNavPathY);
        }
        return (visualNavPathY, UserPointY);
    }

    // Every corner lies at the path height, so the user's height gap to the path is the same for each
    // segment and the nearest segment is the one nearest on the ground. The arithmetic is that of
    // findClosestPointOnASegment, down to the exact end corner beyond a segment's end, so that a user
    // equally near two segments (beside the corner they share) gets the earlier one.
    private int NearestSegment(float px, float pz)
    {
        var all = segments.AsSpan(0, corners.Length - 1);
        int k = 0;
        float best = float.PositiveInfinity;
        for (int i = 0; i < all.Length; i++)
        {
            ref readonly var s = ref all[i];
            float t = s.Ux * (px - s.Ax) + s.Uz * (pz - s.Az);
            float cx = t <= 0f ? s.Ax : t >= s.Length ? s.Bx : s.Ax + s.Ux * t;
            float cz = t <= 0f ? s.Az : t >= s.Length ? s.Bz : s.Az + s.Uz * t;
            float dx = px - cx, dz = pz - cz;
            float d = dx * dx + dz * dz;
            // Strictly smaller only: of two equally near segments the earlier one leads.
            if (d < best)
            {
                best = d;
                k = i;
            }
        }
        return k;
    }

    // The corners at path height and each segment's direction and length, worked out again only when the
    // path's corners, its height or the settings that place it change: a path is followed for many frames.
    private ReadOnlySpan<Vector3> Corners(List<NavPathNode> nodes, float y)
    {
        var given = CollectionsMarshal.AsSpan(nodes);
        if (cornersY.Equals(y) && ReferenceEquals(cornersSettings, Settings) && SameNodes(given)) return corners;
        int n = given.Length;
        cornerNodes = given.ToArray();
        corners = new Vector3[n];
        for (int i = 0; i < n; i++) corners[i] = PathPoint(given[i], y);
        segments = new Segment[Math.Max(0, n - 1)];
        for (int i = 0; i < n - 1; i++)
        {
            var a = corners[i];
            var b = corners[i + 1];
            var ab = b - a;
            float length = ab.Length();
            var u = length < SegmentEpsilon ? Vector3.Zero : ab / length;
            segments[i] = new Segment(a.X, a.Z, b.X, b.Z, u.X, u.Z, length < SegmentEpsilon ? 0f : length);
        }
        cornersY = y;
        cornersSettings = Settings;
        return corners;
    }

    // The list is usually replaced as a whole, but it is open to editing in place; comparing the nodes
    // themselves costs far less than working out the corners again.
    private bool SameNodes(ReadOnlySpan<NavPathNode> given)
    {
        var known = cornerNodes;
        if (given.Length != known.Length) return false;
        for (int i = 0; i < given.Length; i++)
        {
            if (!ReferenceEquals(given[i], known[i])) return false;
        }
        return true;
    }

    /// <summary>The point of the segment from vA to vB nearest to vPoint.</summary>
    public static Vector3 findClosestPointOnASegment(Vector3 vA, Vector3 vB, Vector3 vPoint)
    {
        var ab = vB - vA;
        float length = ab.Length();
        if (length < SegmentEpsilon) return vA;
        var u = ab / length;
        float t = Vector3.Dot(u, vPoint - vA);
        if (t <= 0f) return vA;
        if (t >= length) return vB;
        return vA + u * t;
    }

    public static string displayDistanceFromMetresRounded(float distanceMetres) =>
        LBARGlobalSettings.displayDistanceFromMetresRounded(distanceMetres);

    private Vector3 PathPoint(NavPathNode node, float y) => new(node.GetWorldCoordinateX(Settings), y, node.GetWorldCoordinateZ(Settings));

    private void DrawPath()
    {
        if (isOnPath)
        {
            WalkToPathVisualNavPath?.SetActive(false);
        }
        else
        {
            WalkToPathVisualNavPath?.SetActive(true);
            SetPoints(lineRenderer_WalkToPathVisualNavPath, walkToPathVisulPathPoints);
        }
        MainVisualNavPath?.SetActive(true);
        SetPoints(lineRenderer_MainVisualNavPath, mainVisulPathPoints);
    }

    private static void SetPoints(LineRenderer? line, List<Vector3> points)
    {
        if (line is null) return;
        line.PositionCount = points.Count;
        line.SetPositions(CollectionsMarshal.AsSpan(points));
    }

    private void PlaceDestinationMarker(Vector3 camera)
    {
        var nodes = navPathNodes;
        if (nodes is null || nodes.Count == 0) return;
        var last = nodes[^1];
        float lx = last.GetWorldCoordinateX(Settings), lz = last.GetWorldCoordinateZ(Settings);
        var v = new Vector3(lx - camera.X, 0f, lz - camera.Z);
        float d = v.Length();
        UpdateArrival(Settings.GroundMetres(d, lx, lz));
        if (DestinationMarker is null) return;
        DestinationMarker.SetActive(true);
        var direction = d > 0f ? v / d : GroundForward();
        // Far off, the marker floats at its fixed distance and height towards the destination. Nearer than
        // that it comes down onto the destination, at the same angle above the eye, and grows with its
        // distance, so it keeps its place and size on the screen instead of hanging past the place it names.
        float r = Math.Clamp(d, NearestDestinationMarkerDistance, DestinationMarkerDistance);
        float share = r / DestinationMarkerDistance;
        float y = camera.Y + (DestinationMarkerHeight - camera.Y) * share;
        DestinationMarker.Position = new Vector3(camera.X + r * direction.X, y, camera.Z + r * direction.Z);
        DestinationMarker.Rotation = EngineRotation.AboutY(CameraHeading());
        DestinationMarker.LocalScale = DestinationMarkerScale(camera, share);
        TextElements.Set(DistanceToDestinationText, displayDistanceFromMetresRounded(d));
    }

    /// <summary>
    /// The marker's scale: the scene's own at the full distance, shrunk with the distance so that it looks the
    /// same size nearer, and never below <see cref="MinimumScreenHeightPerUnit"/> of the screen.
    /// </summary>
    private Vector3 DestinationMarkerScale(Vector3 camera, float share)
    {
        var marker = DestinationMarker!;
        var full = destinationMarkerScale ??= marker.LocalScale;
        float distance = Vector3.Distance(camera, marker.Position);
        float fullDistance = new Vector2(DestinationMarkerDistance, DestinationMarkerHeight - camera.Y).Length();
        float keep = fullDistance > 0f ? distance / fullDistance : share;
        float fov = arCamera?.GetComponent<Camera>()?.FieldOfView ?? 60f;
        // Scene metres that fill the wanted share of the screen's height at this distance.
        float least = MinimumScreenHeightPerUnit * 2f * distance * MathF.Tan(fov * EngineRotation.Deg2Rad / 2f);
        float parentScale = marker.Parent?.LossyScale.Y ?? 1f;
        float wanted = MathF.Max(full.Y * keep, parentScale > 0f ? least / parentScale : least);
        return full.Y > 0f ? full * (wanted / full.Y) : new Vector3(wanted);
    }

    private void UpdateArrival(double groundMetres)
    {
        groundDistanceToDestination = groundMetres;
        bool arrived = hasArrived ? groundMetres <= ArrivalLeaveDistance : groundMetres <= ArrivalDistance;
        if (arrived != hasArrived)
        {
            hasArrived = arrived;
            if (arrived) World?.Log.Write("arrived at " + (selectedNavMarker?.popupHeading ?? "the destination"));
        }
        TextElements.Set(NavigationStatusText, StatusText());
    }

    // Standing right on the destination there is no direction to it: the marker waits straight ahead.
    private Vector3 GroundForward()
    {
        var forward = arCamera?.Forward ?? Vector3.UnitZ;
        var ground = new Vector3(forward.X, 0f, forward.Z);
        float length = ground.Length();
        return length > 1e-6f ? ground / length : Vector3.UnitZ;
    }

    private float CameraHeading() => arCamera?.EulerAngles.Y ?? 0f;
}
