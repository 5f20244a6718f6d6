/*
 * Draws the venue's map over the whole window and turns clicks, drags, the wheel and keys into
 * jumps, panning, zooming, a photo heatmap and a venue check. Each Draw takes a fresh snapshot of
 * the world, sets up the view and paints from the ground upwards. It also leaves behind the
 * snapshot and the button boxes that later clicks and keys are resolved against, so input acts on
 * what was last drawn. The heatmap and the check result are kept between frames: the heatmap is
 * rebuilt when its inputs change, the check only when it is asked for again.
 */
using System.Globalization;
using System.Numerics;
using Lbar.Desktop.Layers;
using Lbar.Desktop.Rendering;
using Lbar.Engine;
using Lbar.Engine.Input;
using Lbar.MapServer;
using Raylib_cs;

namespace Lbar.Desktop.Tools;

/// <summary>
/// F2: the top-down map of the venue, a site plan on a solid ground that hides the AR view: the venue's
/// areas and paths in the venue's colours, and over them the content's marks. Left click jumps the
/// simulated device there, Shift+click picks a character for the photo heatmap, a left drag pans, the
/// wheel zooms; the buttons at the bottom follow the player, zoom and switch the heatmap. F9 runs the
/// venue check and draws what it found: each ghost's ring green or red, the best photo spots (under the
/// marks), overlapping rings and the points of interest no route reaches.
/// </summary>
/// <param name="font">The window's font, there once the window is open.</param>
internal sealed class DirectorLayer(World world, Func<float, float, string?> jump, Func<float> pitch, Func<FontChain?> font, Func<float, (VenueCheckResult? Result, string? Problem)>? check = null, Func<VenueMap>? venueMap = null) : IToolLayer, IToolKeys
{
    /// <summary>
    /// In window pixels; a press that moves no farther than this still counts as a click.
    /// </summary>
    private const float DragThreshold = 5f;
    /// <summary>
    /// The grid reaches this many scene units each way from the character, so 120 units over 80
    /// cells makes cells of 1.5 units.
    /// </summary>
    private const float HeatmapHalfSize = 60f;
    private const int HeatmapCells = 80;

    /// <summary>The plan's ground beyond the venue's areas; solid, so nothing of the game shows through.</summary>
    public static readonly Color Background = new(14, 20, 26, 255);

    private static readonly Color TextShadow = new(0, 0, 0, 170);
    private static readonly Color HeaderBack = new(14, 20, 26, 200);
    private static readonly Color Ink = new(235, 240, 245, 255);
    private static readonly Color Dim = new(150, 160, 170, 255);
    private static readonly Color Warn = new(255, 120, 90, 255);
    private static readonly Color Ghost = new(190, 130, 255, 255);
    private static readonly Color General = new(170, 170, 170, 255);
    private static readonly Color AnchoredColor = new(255, 170, 60, 255);
    private static readonly Color RingIn = new(90, 220, 120, 200);
    private static readonly Color RingOut = new(60, 140, 80, 160);
    private static readonly Color ViewingColor = new(80, 210, 230, 220);
    private static readonly Color DirectionLockColor = new(250, 230, 80, 200);
    private static readonly Color DistanceLockColor = new(255, 90, 200, 200);
    private static readonly Color PlayerColor = new(80, 150, 255, 255);
    private static readonly Color SpotColour = new(255, 214, 40, 255);

    private readonly DirectorModel model = new();
    private readonly MapView view = new();
    /// <summary>The font of the frame being drawn.</summary>
    private FontChain? frameFont;
    /// <summary>
    /// Cleared by a drag, set again by the Follow button or a jump click; while set, Draw puts the
    /// player at the centre of every frame.
    /// </summary>
    private bool following = true;
    private bool pressed;
    private bool dragging;
    private Vector2 pressAt;
    private Vector2 lastMouse;
    private string? status;
    private double statusUntil;
    /// <summary>
    /// The snapshot of the latest Draw, which ToggleHeatmap and Click search for characters; null
    /// until the map has been drawn once.
    /// </summary>
    private DirectorSnapshot? last;
    /// <summary>
    /// The ratings last computed by row and column; setting it to null makes the next DrawHeatmap
    /// compute them anew.
    /// </summary>
    private int[,]? heatmap;
    private HeatmapTarget? heatmapFor;
    /// <summary>
    /// NaN differs from every pitch, itself included, so it can never pass for a match before the
    /// first grid is made.
    /// </summary>
    private float heatmapPitch = float.NaN;
    /// <summary>
    /// The name is both the label drawn and the command that Press switches on.
    /// </summary>
    private readonly List<(Rectangle Box, string Name)> buttons = [];
    private VenueCheckResult? checkResult;
    private readonly VenuePlan plan = new();

    public bool Visible { get; set; }

    /// <summary>Whether the heatmap of the selected character is drawn.</summary>
    public bool ShowHeatmap { get; set; } = true;

    /// <summary>The id of the character the heatmap is for.</summary>
    public string? Selected { get; set; }

    public bool PartOfAppPicture => false;

    public MapView View => view;

    public void HandleKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.GetKeyDown(Key.F2)) Visible = !Visible;
        if (Visible && input.GetKeyDown(Key.F6)) ToggleHeatmap();
        // Works with the map hidden too, as ToggleCheck opens the map itself; F6 above needs the
        // map to be open.
        if (input.GetKeyDown(Key.F9)) ToggleCheck();
    }

    /// <summary>The venue check shown on the map, or null.</summary>
    public VenueCheckResult? Check => checkResult;

    /// <summary>F9: runs the venue check from where the player stands and shows it (opening the map), or hides it.</summary>
    public void ToggleCheck()
    {
        // A result that is held is only dropped, so a new check from another place takes two
        // presses: one to clear, one to run.
        if (checkResult is not null)
        {
            checkResult = null;
            return;
        }
        if (check is null) return;
        Visible = true;
        // The check runs to its end within this call, for the pitch of this moment. Turning the
        // phone afterwards changes the live heatmap but not the check's ratings.
        var (result, problem) = check(pitch());
        checkResult = result;
        if (result is null)
        {
            Say("venue check: " + problem);
            return;
        }
        // There are three outcomes: passed, ghosts that cannot be met (listed by id), and failed
        // with no such ghost, which is put down to the marker list.
        var unmet = result.Unmet.Select(g => g.Id).ToList();
        Say(result.Passed
            ? $"venue check: all {result.Ghosts.Count} ghosts can be met from the paths"
            : unmet.Count > 0 ? $"venue check: {unmet.Count} ghost{(unmet.Count == 1 ? "" : "s")} cannot be met from a path: {string.Join(", ", unmet)}"
            : "venue check: the game cannot read the marker list");
    }

    /// <summary>F6: the heatmap of the character nearest the player, or off when one is shown.</summary>
    public void ToggleHeatmap()
    {
        // Switching off keeps Selected, so the next F6 brings back the same character; the nearest
        // one is looked for only while none is selected.
        if (ShowHeatmap && Selected is not null)
        {
            ShowHeatmap = false;
            return;
        }
        if (Selected is null && last is { Player: { } p })
        {
            // MinBy gives null when no item has reveal rings; Selected then stays null and the
            // heatmap stays off.
            Selected = last.Items.Where(i => i.HasRevealRings).MinBy(i => Vector2.Distance(i.Anchor, p))?.Id;
        }
        ShowHeatmap = Selected is not null;
        heatmap = null;
    }

    public void Draw(int windowWidth, int windowHeight)
    {
        if (!Visible || font() is not { } f) return;
        frameFont = f;
        var snapshot = model.Take(world);
        last = snapshot;
        // The view needs this frame's centre before anything is converted with ToScreen or
        // ToScene, so it is set ahead of all drawing.
        view.ScreenCentre = new Vector2(windowWidth / 2f, windowHeight / 2f);
        if (following && snapshot.Player is { } p) view.Centre = p;
        float unit = Math.Clamp(windowWidth / 540f, 0.6f, 3f);

        // The order from here on is the stacking order: ground, plan, grid, check areas, heatmap
        // and photo spots lie under the marks, the texts and buttons on top.
        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, Background);
        var map = venueMap?.Invoke() ?? VenueMap.Empty;
        plan.Draw(map, snapshot.Settings, view, snapshot.ScaleFactor);
        DrawGrid(windowWidth, windowHeight, unit);
        DrawCheckUnder(snapshot.Settings, drawPaths: map.Paths.Count == 0);
        DrawHeatmap(snapshot);
        DrawBestSpots(snapshot.Settings, unit);
        // Rings and marks go in two separate passes, so that no item's rings are painted over
        // another item's mark or label.
        foreach (var item in snapshot.Items) DrawRings(item, snapshot);
        DrawPlayer(snapshot);
        foreach (var item in snapshot.Items) DrawItem(item, snapshot, unit);
        DrawCheckOver(snapshot.Settings, unit);
        DrawHeader(snapshot, windowWidth, unit);
        DrawButtons(windowHeight, unit);
    }

    /// <summary>
    /// At 0.5 pixels per unit, for example, 10 units are only 5 pixels, so the spacing becomes 100
    /// units, which is 50 pixels.
    /// </summary>
    private void DrawGrid(int w, int h, float unit)
    {
        // A line every 10, 100 or 1000 units, whichever is 40 pixels or more apart.
        float spacing = 10f;
        while (spacing * view.PixelsPerUnit < 40f) spacing *= 10f;
        // Screen y grows downwards while z grows to the north, so the top left corner holds the
        // largest z and the second loop runs from the bottom edge up.
        var topLeft = view.ToScene(Vector2.Zero);
        var bottomRight = view.ToScene(new Vector2(w, h));
        var line = new Color(255, 255, 255, 18);
        // Starting at a multiple of the spacing ties the lines to the scene, so they move with the
        // map when it is panned. With a left edge at -37 and a spacing of 10, the first line is at
        // -40, just outside the window.
        for (float x = MathF.Floor(topLeft.X / spacing) * spacing; x <= bottomRight.X; x += spacing)
        {
            float sx = view.ToScreen(new Vector2(x, 0)).X;
            Raylib.DrawLineV(new Vector2(sx, 0), new Vector2(sx, h), line);
        }
        for (float z = MathF.Floor(bottomRight.Y / spacing) * spacing; z <= topLeft.Y; z += spacing)
        {
            float sy = view.ToScreen(new Vector2(0, z)).Y;
            Raylib.DrawLineV(new Vector2(0, sy), new Vector2(w, sy), line);
        }
        Text(string.Create(CultureInfo.InvariantCulture, $"grid {spacing:0} units"), new Vector2(8 * unit, h - 130 * unit), 12 * unit, Dim);
    }

    private void DrawHeatmap(DirectorSnapshot snapshot)
    {
        if (!ShowHeatmap || Selected is null) return;
        var target = TargetFor(snapshot, Selected);
        if (target is null) return;
        float aim = pitch();
        // The grid has 6400 cells, so it is kept until the character or the pitch changes. The
        // pitch is compared exactly, so any movement of it rebuilds the grid.
        if (heatmap is null || heatmapFor != target || heatmapPitch != aim)
        {
            heatmap = PhotoHeatmap.Grid(target, HeatmapHalfSize, HeatmapCells, aim, snapshot.InRangeOn);
            heatmapFor = target;
            heatmapPitch = aim;
        }
        float step = 2f * HeatmapHalfSize / HeatmapCells;
        float px = step * view.PixelsPerUnit;
        for (int row = 0; row < HeatmapCells; row++)
        {
            for (int col = 0; col < HeatmapCells; col++)
            {
                int r = heatmap[row, col];
                // A negative rating marks a cell that is left unpainted, so the plan shows through
                // there.
                if (r < 0) continue;
                // Row 0 is the northern edge and column 0 the western one; the point is the cell's
                // top left corner on the screen.
                var corner = view.ToScreen(new Vector2(target.Position.X - HeatmapHalfSize + col * step, target.Position.Y + HeatmapHalfSize - row * step));
                // The extra half pixel lets neighbouring cells meet without a gap when their edges
                // fall between pixels.
                Raylib.DrawRectangleV(corner, new Vector2(px + 0.5f, px + 0.5f), RatingColour(r));
            }
        }
    }

    /// <summary>Red for no score, through yellow, to green for a perfect frame.</summary>
    public static Color RatingColour(int rating)
    {
        if (rating <= FramingTable.SuccessAbove) return new Color(200, 40, 40, 120);
        // Above the threshold the colour runs from rating 4 to rating 10: 4 gives (230, 170, 60),
        // 7 gives (140, 195, 60) and 10 gives (50, 220, 60).
        float t = Math.Clamp((rating - 4) / 6f, 0f, 1f);
        return new Color((byte)(230 - 180 * t), (byte)(170 + 50 * t), (byte)60, (byte)130);
    }

    /// <summary>The heatmap's character: an anchored object by that id, else the marker itself.</summary>
    public static HeatmapTarget? TargetFor(DirectorSnapshot snapshot, string id)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        // An id can belong to a marker and to an anchored object at once, so the two are looked up
        // separately by kind; either may be missing.
        var marker = snapshot.Items.FirstOrDefault(i => i.Kind == DirectorItemKind.Marker && i.Id == id);
        var anchored = snapshot.Items.FirstOrDefault(i => i.Kind == DirectorItemKind.Anchored && i.Id == id);
        return HeatmapTarget.For(id, marker?.Anchor, anchored?.Anchor, anchored?.Record, marker?.Record, snapshot.Settings);
    }

    // The check's places are degrees; the map shows the running app's scene, converted as it converts content.
    private Vector2 OnMap(Lbar.Core.LBARGlobalSettings settings, double latitude, double longitude) =>
        view.ToScreen(new Vector2(settings.GetWorldCoordinateX(latitude, longitude), settings.GetWorldCoordinateZ(latitude, longitude)));

    private Vector2 OnMap(Lbar.Core.LBARGlobalSettings settings, GeoSpot spot) => OnMap(settings, spot.Latitude, spot.Longitude);

    /// <summary>
    /// The check has scene coordinates of its own. They go through degrees and are then converted
    /// with the running app's settings, so that they line up with the items on the map.
    /// </summary>
    private Vector2 OnMap(Lbar.Core.LBARGlobalSettings settings, VenueCheckResult r, Vector2 checkScene)
    {
        var (lat, lon) = r.GeoOf(checkScene);
        return OnMap(settings, lat, lon);
    }

    /// <summary>The check's rings, and its paths when the plan has none of its own (the check read another venue's map), under the map's own items.</summary>
    private void DrawCheckUnder(Lbar.Core.LBARGlobalSettings settings, bool drawPaths)
    {
        if (checkResult is not { } r) return;
        var path = new Color(236, 224, 196, 110);
        if (drawPaths)
        {
            foreach (var (a, b) in r.PathSegments) Raylib.DrawLineEx(OnMap(settings, r, a), OnMap(settings, r, b), 3f, path);
        }
        float k = view.PixelsPerUnit;
        foreach (var g in r.Ghosts)
        {
            // A ghost without a place has nowhere to be drawn and is skipped, here and in the
            // other passes over the check's ghosts.
            if (g.Place is not { } place) continue;
            var c = OnMap(settings, place);
            var colour = g.CanBeMet ? new Color(90, 220, 120, 60) : new Color(240, 60, 50, 90);
            Raylib.DrawCircleV(c, r.InRangeOn * k, colour);
            // Ties a ghost that cannot be met to the path point closest to it, which shows how far
            // the path falls short.
            if (!g.CanBeMet && g.NearestPathPoint is { } np) Raylib.DrawLineEx(c, OnMap(settings, np), 2f, Warn);
        }
        foreach (var v in r.Overlaps)
        {
            // Overlaps name ghosts by id, and First throws when none matches, so both ids must
            // occur in the result's Ghosts.
            var a = r.Ghosts.First(g => g.Id == v.Earlier).Place;
            var b = r.Ghosts.First(g => g.Id == v.Later).Place;
            if (a is { } pa && b is { } pb) Raylib.DrawLineEx(OnMap(settings, pa), OnMap(settings, pb), 3f, new Color(255, 150, 40, 220));
        }
    }

    /// <summary>The best photo spot of each ghost with its rating, joined to the ghost: under the marks, which stay readable over them.</summary>
    private void DrawBestSpots(Lbar.Core.LBARGlobalSettings settings, float unit)
    {
        if (checkResult is not { } r) return;
        float size = 12 * unit;
        foreach (var g in r.Ghosts)
        {
            if (g.Place is not { } place || g.BestSpot is not { } best) continue;
            var c = OnMap(settings, place);
            var s = OnMap(settings, best);
            Raylib.DrawLineEx(c, s, 1.5f, new Color(255, 214, 40, 160));
            // A dark disc 1.5 pixels larger than the spot gives it an outline against the yellow
            // line and light ground.
            Raylib.DrawCircleV(s, 6.5f, TextShadow);
            Raylib.DrawCircleV(s, 5f, SpotColour);
            Text(g.BestRating.ToString(CultureInfo.InvariantCulture), new Vector2(s.X + 7, s.Y - size / 2), size, SpotColour);
        }
    }

    /// <summary>The walk's order and the points of interest, over everything.</summary>
    private void DrawCheckOver(Lbar.Core.LBARGlobalSettings settings, float unit)
    {
        if (checkResult is not { } r) return;
        float size = 12 * unit;
        foreach (var g in r.Ghosts)
        {
            if (g.Place is not { } place) continue;
            var c = OnMap(settings, place);
            // The filled ring lies under everything else, so its edge is drawn again here, where
            // the marks cannot cover it.
            if (!g.CanBeMet) Raylib.DrawCircleLinesV(c, r.InRangeOn * view.PixelsPerUnit, Warn);
            // A number is the ghost's turn on the walk. Without one, "no route" means that a path
            // comes in range but the walk does not get there, and "no path in range" that none
            // does.
            string order = g.MetAs is { } m ? string.Create(CultureInfo.InvariantCulture, $"met {m}.") : g.CanBeMet ? "no route" : "no path in range";
            Text(order, new Vector2(c.X + 7, c.Y + 6), size * 0.9f, g.CanBeMet ? SpotColour : Warn);
        }
        foreach (var p in r.Pois)
        {
            var c = OnMap(settings, p.Place);
            Raylib.DrawRectangleV(c - new Vector2(4, 4), new Vector2(8, 8), p.Reachable ? PlayerColor : Warn);
            Text(p.Reachable ? p.Heading : p.Heading + " (no route)", new Vector2(c.X + 7, c.Y - size / 2), size * 0.9f, p.Reachable ? Dim : Warn);
        }
    }

    private void DrawRings(DirectorItem item, DirectorSnapshot snapshot)
    {
        var c = view.ToScreen(item.Anchor);
        float k = view.PixelsPerUnit;
        // Anchored characters can have HasRevealRings as well, but the rings are drawn at markers
        // only, so a character standing at its marker does not get them twice.
        if (item.Kind == DirectorItemKind.Marker && item.HasRevealRings)
        {
            Raylib.DrawCircleLinesV(c, snapshot.InRangeOn * k, RingIn);
            Raylib.DrawCircleLinesV(c, snapshot.InRangeOff * k, RingOut);
        }
        if (item.ViewingCentre is { } vc && item.ViewingRadius > 0)
        {
            var s = view.ToScreen(vc);
            Raylib.DrawRingLines(s, item.ViewingRadius * k - 1, item.ViewingRadius * k + 1, 0, 360, 72, ViewingColor);
            // The viewing circle may be centred away from its object, so a faint line shows which
            // object it belongs to.
            Raylib.DrawLineV(s, c, new Color(80, 210, 230, 90));
        }
        if (item.DirectionLockDistance > 0) Dashed(c, item.DirectionLockDistance * k, DirectionLockColor);
        if (item.DistanceLockDistance > 0) Dashed(c, item.DistanceLockDistance * k, DistanceLockColor);
    }

    private static void Dashed(Vector2 centre, float radius, Color colour)
    {
        // Thirty dashes of 6° with gaps of 6° between them, which tells the lock distances from
        // the solid rings at any zoom.
        for (int a = 0; a < 360; a += 12) Raylib.DrawRingLines(centre, radius, radius, a, a + 6, 2, colour);
    }

    private void DrawPlayer(DirectorSnapshot snapshot)
    {
        if (snapshot.Player is not { } p) return;
        var s = view.ToScreen(p);
        float k = view.PixelsPerUnit;
        // The view cone is 40 scene units long but at least 60 pixels, so below 1.5 pixels per
        // unit it stops shrinking.
        float reach = Math.Max(60f, 40f * k);
        // Headings count clockwise from north, raylib's sector angles clockwise from the right,
        // hence the 90° taken off. Facing east (90°) with a field of view of 60° gives -30° to
        // 30°, a cone pointing right.
        float start = snapshot.Heading - snapshot.FieldOfView / 2f - 90f;
        Raylib.DrawCircleSector(s, reach, start, start + snapshot.FieldOfView, 24, new Color(80, 150, 255, 50));
        if (snapshot.ErrorRadius > 0) Raylib.DrawCircleV(s, snapshot.ErrorRadius * k, new Color(80, 150, 255, 40));
        if (snapshot.ErrorRadius > 0) Raylib.DrawCircleLinesV(s, snapshot.ErrorRadius * k, new Color(80, 150, 255, 160));
        float b = snapshot.Heading * MathF.PI / 180f;
        // The y part is negated because screen y grows downwards: heading 0 gives (0, -1),
        // straight up.
        Raylib.DrawLineEx(s, s + new Vector2(MathF.Sin(b), -MathF.Cos(b)) * 22f, 3f, PlayerColor);
        Raylib.DrawCircleV(s, 6f, PlayerColor);
    }

    private void DrawItem(DirectorItem item, DirectorSnapshot snapshot, float unit)
    {
        var s = view.ToScreen(item.Anchor);
        bool anchored = item.Kind == DirectorItemKind.Anchored;
        var colour = anchored ? AnchoredColor : item.HasRevealRings ? Ghost : General;
        if (anchored) Raylib.DrawRectangleV(s - new Vector2(4, 4), new Vector2(8, 8), colour);
        else Raylib.DrawCircleV(s, 5f, colour);
        // Shows a lock at work: a line leads from the anchor to an empty square where the object
        // is drawn now.
        if (item.Drawn is { } d)
        {
            var ds = view.ToScreen(d);
            Raylib.DrawLineV(s, ds, new Color(255, 170, 60, 120));
            Raylib.DrawRectangleLinesEx(new Rectangle(ds.X - 4, ds.Y - 4, 8, 8), 1.5f, colour);
        }
        if (item.Id == Selected) Raylib.DrawCircleLinesV(s, 10f, Ink);
        float size = 12 * unit;
        // Markers label above their dot, anchored objects below theirs, so a character and its marker don't overprint.
        float y = anchored ? s.Y + 6 : s.Y - 6 - size * 1.1f * (item.Hidden == HideRule.None ? 1 : 2);
        Text(item.Id, new Vector2(s.X + 7, y), size, colour);
        // A marker's label was started one line higher to make room for this reason. With size 12
        // the id sits 32.4 pixels above the dot's centre and the reason 19.2.
        if (item.Hidden != HideRule.None)
        {
            y += size * 1.1f;
            Text(DirectorModel.Describe(item.Hidden), new Vector2(s.X + 7, y), size * 0.9f, Warn);
        }
        if (!anchored) return;
        foreach (var (name, typed) in new[] { ("viewing radius", item.ViewingRadius), ("direction lock", item.DirectionLockDistance), ("distance lock", item.DistanceLockDistance) })
        {
            // Zero or less means that the record sets no such distance, so it gets no line.
            if (typed <= 0) continue;
            y += size * 1.1f;
            // The typed distance is in scene units, which cover a different length on the ground
            // depending on the latitude; the line shows both, and a flagged one is marked.
            bool flagged = MercatorGuard.IsFlagged(typed, snapshot.Latitude);
            string text = string.Create(CultureInfo.InvariantCulture, $"{name} {typed:0.#} → {MercatorGuard.GroundMetres(typed, snapshot.Latitude):0.#} m{(flagged ? " !" : "")}");
            Text(text, new Vector2(s.X + 7, y), size * 0.9f, flagged ? Warn : Dim);
        }
    }

    private void DrawHeader(DirectorSnapshot snapshot, int width, float unit)
    {
        float size = 14 * unit;
        double f = snapshot.ScaleFactor;
        // The lines are gathered first because the panel behind them must be sized and drawn
        // before any text.
        var lines = new List<(string Text, float Size, Color Colour, float Advance)>
        {
            ("Director view (F2)", size * 1.1f, Ink, size * 1.4f),
            (string.Create(CultureInfo.InvariantCulture, $"1 scene unit = {f:0.000} m on the ground at {snapshot.Latitude:0.0000}°"), size, Ink, size * 1.25f),
        };
        if (MercatorGuard.IsFlagged(1, snapshot.Latitude))
        {
            // With a scale factor of 0.65, for example, this reads 35% less ground.
            lines.Add((string.Create(CultureInfo.InvariantCulture, $"! typed distances cover {(1 - f) * 100:0}% less ground (marked !)"), size, Warn, size * 1.25f));
        }
        int hidden = snapshot.Items.Count(i => i.Hidden != HideRule.None);
        lines.Add((string.Create(CultureInfo.InvariantCulture, $"{snapshot.Items.Count(i => i.Kind == DirectorItemKind.Anchored)} anchored, {snapshot.Items.Count(i => i.Kind == DirectorItemKind.Marker)} markers, {hidden} hidden"), size, Dim, size * 1.25f));
        if (Selected is not null && ShowHeatmap)
        {
            lines.Add((string.Create(CultureInfo.InvariantCulture, $"heatmap: {Selected}, phone pitch {pitch():0}°, green = good photo (F6 hides)"), size, Dim, size * 1.25f));
        }
        if (checkResult is { } r)
        {
            var unmet = r.Unmet.Select(g => g.Id).ToList();
            string verdict = r.Passed ? $"venue check: all {r.Ghosts.Count} ghosts can be met; yellow = best photo (F9 hides)"
                : unmet.Count > 0 ? $"venue check: no path in range of {string.Join(", ", unmet)} (F9 hides)"
                : "venue check: the game cannot read the marker list (F9 hides)";
            lines.Add((verdict, size, r.Passed ? new Color(90, 220, 120, 255) : Warn, size * 1.25f));
        }
        lines.Add(("click: jump · shift+click: heatmap · drag: pan · wheel: zoom · F9: venue check", size * 0.9f, Dim, size * 1.3f));
        // An expired status is not cleared, merely left out; the next Say replaces it.
        if (status is not null && Raylib.GetTime() < statusUntil) lines.Add((status, size, new Color(255, 236, 170, 255), size * 1.25f));

        // The texts stand on a panel of their own, so the plan under them does not muddle them.
        float x = 10 * unit, y = 8 * unit;
        float textWidth = lines.Max(l => frameFont?.Measure(l.Text, l.Size) ?? 0);
        float height = lines.Sum(l => l.Advance);
        Raylib.DrawRectangleRounded(new Rectangle(x - 6 * unit, y - 4 * unit, Math.Min(textWidth + 12 * unit, width - 8 * unit), height + 6 * unit), 0.08f, 6, HeaderBack);
        foreach (var (text, textSize, colour, advance) in lines)
        {
            Text(text, new Vector2(x, y), textSize, colour);
            y += advance;
        }
    }

    private void DrawButtons(int h, float unit)
    {
        buttons.Clear();
        float size = 14 * unit;
        float bh = size * 2f;
        float x = 10 * unit;
        // Above the place the timeline bar takes.
        float y = h - bh - 84 * unit;
        // The labels show the present state, and Press has to know them: a renamed or new label
        // without a case of its own there would switch the heatmap.
        foreach (var name in new[] { following ? "Following" : "Follow", "+", "-", ShowHeatmap ? "Heatmap on" : "Heatmap off", "Close" })
        {
            float bw = (frameFont?.Measure(name, size) ?? 0) + 20 * unit;
            var box = new Rectangle(x, y, bw, bh);
            Raylib.DrawRectangleRounded(box, 0.3f, 6, new Color(255, 255, 255, 40));
            Text(name, new Vector2(x + 10 * unit, y + (bh - size) / 2f), size, Ink);
            buttons.Add((box, name));
            x += bw + 8 * unit;
        }
    }

    // A shadow keeps the marks' texts readable over the plan's lawns and paths.
    private void Text(string text, Vector2 at, float size, Color colour)
    {
        if (frameFont is not { } f) return;
        f.Draw(text, at + new Vector2(1, 1), size, TextShadow);
        f.Draw(text, at, size, colour);
    }

    public bool HandleInput(HostInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!Visible) return false;
        var mouse = input.Mouse;
        if (input.Wheel != 0)
        {
            // Each wheel notch scales by 1.2, so two notches up give 1.44 and one down about 0.83.
            view.ZoomAt(mouse, MathF.Pow(1.2f, input.Wheel));
            heatmap = null;
        }
        if (input.LeftPressed)
        {
            pressed = true;
            dragging = false;
            pressAt = mouse;
            lastMouse = mouse;
        }
        else if (pressed && input.LeftDown)
        {
            // Once begun, a drag lasts until the release, even if the pointer returns to where it
            // was pressed; such a release is then no click.
            if (!dragging && Vector2.Distance(mouse, pressAt) > DragThreshold) dragging = true;
            if (dragging)
            {
                // Without this the next Draw would centre the map on the player again and undo the
                // pan.
                following = false;
                view.Pan(mouse - lastMouse);
            }
            lastMouse = mouse;
        }
        else if (pressed && input.LeftReleased)
        {
            // A release counts only when its press was seen here, so a button that went down
            // before the map took the pointer does not cause a jump.
            pressed = false;
            if (!dragging) Click(mouse, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        }
        // The map covers the AR view: the pointer is the map's. Keys still walk and turn the device.
        return input.LeftPressed || input.LeftDown || input.LeftReleased || input.Wheel != 0 || input.RightDown;
    }

    /// <summary>A click at a window pixel: a button, a pick for the heatmap, or a jump.</summary>
    public void Click(Vector2 mouse, bool pick)
    {
        // The buttons lie over the map, so they are tried first; otherwise pressing one would also
        // move the device.
        foreach (var (box, name) in buttons)
        {
            if (!Raylib.CheckCollisionPointRec(mouse, box)) continue;
            Press(name);
            return;
        }
        var scene = view.ToScene(mouse);
        if (pick)
        {
            var nearest = last?.Items.MinBy(i => Vector2.Distance(i.Anchor, scene));
            // The nearest item is found in scene units, but the limit is 30 pixels on the screen,
            // so a mark is equally easy to hit at every zoom.
            if (nearest is not null && Vector2.Distance(view.ToScreen(nearest.Anchor), mouse) < 30f)
            {
                Selected = nearest.Id;
                ShowHeatmap = true;
                heatmap = null;
                Say($"heatmap for {nearest.Id}");
            }
            // A Shift+click that finds no mark ends here and never turns into a jump.
            return;
        }
        // A null answer means the device was moved; otherwise the text is the reason it was not.
        var problem = jump(scene.X, scene.Y);
        Say(problem ?? string.Create(CultureInfo.InvariantCulture, $"jumped to {scene.X:0}, {scene.Y:0}"));
        following = true;
    }

    private void Press(string name)
    {
        switch (name)
        {
            case "Follow":
            case "Following":
                following = true;
                break;
            case "+":
                view.PixelsPerUnit *= 1.5f;
                break;
            case "-":
                view.PixelsPerUnit /= 1.5f;
                break;
            case "Close":
                Visible = false;
                break;
            // Takes both heatmap labels. Unlike F6 it only flips the switch and selects no
            // character, so with none selected nothing is drawn.
            default:
                ShowHeatmap = !ShowHeatmap;
                break;
        }
    }

    private void Say(string text)
    {
        status = text;
        // Shown in the header for four seconds of raylib's clock; the log line below outlasts it.
        statusUntil = Raylib.GetTime() + 4;
        world.Log.Write("director: " + text);
    }

}
