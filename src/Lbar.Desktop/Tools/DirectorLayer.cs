using System.Globalization;
using System.Numerics;
using Lbar.Desktop.Host;
using Lbar.Desktop.Rendering;
using Lbar.Engine;
using Lbar.Engine.Input;
using Raylib_cs;
using Lbar.Scenes;

namespace Lbar.Desktop.Tools;

/// <summary>
/// F2: the top-down map of the venue over the AR view. Left click jumps the simulated device there,
/// Shift+click picks a character for the photo heatmap, a left drag pans, the wheel zooms; the buttons
/// at the bottom follow the player, zoom and switch the heatmap.
/// </summary>
/// <param name="font">The window's font, there once the window is open.</param>
internal sealed class DirectorLayer(World world, Func<float, float, string?> jump, Func<float> pitch, Func<FontChain?> font) : IHostLayer, IToolKeys
{
    private const float DragThreshold = 5f;
    private const float HeatmapHalfSize = 60f;
    private const int HeatmapCells = 80;

    private static readonly Color Background = RaylibColors.From(Palette.ToolBackdrop);
    private static readonly Color Ink = RaylibColors.From(Palette.ToolInk);
    private static readonly Color Dim = RaylibColors.From(Palette.ToolMuted);
    private static readonly Color Warn = RaylibColors.From(Palette.ToolWarning);
    private static readonly Color Note = RaylibColors.From(Palette.ToolNote);
    private static readonly Color ButtonColour = RaylibColors.From(Palette.ToolButton);
    private static readonly Color GridLine = RaylibColors.From(Palette.ToolGrid);
    private static readonly Color Ghost = RaylibColors.From(Palette.MapGhost);
    private static readonly Color General = RaylibColors.From(Palette.MapMarker);
    private static readonly Color AnchoredColor = RaylibColors.From(Palette.MapAnchored);
    private static readonly Color RingIn = RaylibColors.From(Palette.MapRevealRing);
    private static readonly Color RingOut = RaylibColors.From(Palette.MapHideRing);
    private static readonly Color ViewingColor = RaylibColors.From(Palette.MapViewingPlace);
    private static readonly Color ViewingLine = RaylibColors.From(Palette.MapViewingPlace.WithAlpha(90 / 255f));
    private static readonly Color DirectionLockColor = RaylibColors.From(Palette.MapDirectionLock);
    private static readonly Color DistanceLockColor = RaylibColors.From(Palette.MapDistanceLock);
    private static readonly Color PlayerColor = RaylibColors.From(Palette.MapPlayer);
    private static readonly Color PlayerView = RaylibColors.From(Palette.MapPlayer.WithAlpha(50 / 255f));
    private static readonly Color PlayerError = RaylibColors.From(Palette.MapPlayer.WithAlpha(40 / 255f));
    private static readonly Color PlayerErrorEdge = RaylibColors.From(Palette.MapPlayer.WithAlpha(160 / 255f));
    private static readonly Color DrawnLine = RaylibColors.From(Palette.MapAnchored.WithAlpha(120 / 255f));

    private readonly DirectorModel model = new();
    private readonly MapView view = new();
    private bool following = true;
    private bool pressed;
    private bool dragging;
    private Vector2 pressAt;
    private Vector2 lastMouse;
    private string? status;
    private double statusUntil;
    private DirectorSnapshot? last;
    private int[,]? heatmap;
    private HeatmapTarget? heatmapFor;
    private float heatmapPitch = float.NaN;
    private readonly List<(Rectangle Box, string Name)> buttons = [];

    /// <summary>The font of the frame being drawn.</summary>
    private FontChain? frameFont;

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
    }

    /// <summary>F6: the heatmap of the character nearest the player, or off when one is shown.</summary>
    public void ToggleHeatmap()
    {
        if (ShowHeatmap && Selected is not null)
        {
            ShowHeatmap = false;
            return;
        }
        if (Selected is null && last is { Player: { } p })
        {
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
        view.ScreenCentre = new Vector2(windowWidth / 2f, windowHeight / 2f);
        if (following && snapshot.Player is { } p) view.Centre = p;
        float unit = Math.Clamp(windowWidth / 540f, 0.6f, 3f);

        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, Background);
        DrawGrid(windowWidth, windowHeight, unit);
        DrawHeatmap(snapshot);
        foreach (var item in snapshot.Items) DrawRings(item, snapshot);
        DrawPlayer(snapshot);
        foreach (var item in snapshot.Items) DrawItem(item, snapshot, unit);
        DrawHeader(snapshot, windowWidth, unit);
        DrawButtons(windowWidth, windowHeight, unit);
    }

    private void DrawGrid(int w, int h, float unit)
    {
        // A line every 10, 100 or 1000 units, whichever is 40 pixels or more apart.
        float spacing = 10f;
        while (spacing * view.PixelsPerUnit < 40f) spacing *= 10f;
        var topLeft = view.ToScene(Vector2.Zero);
        var bottomRight = view.ToScene(new Vector2(w, h));
        for (float x = MathF.Floor(topLeft.X / spacing) * spacing; x <= bottomRight.X; x += spacing)
        {
            float sx = view.ToScreen(new Vector2(x, 0)).X;
            Raylib.DrawLineV(new Vector2(sx, 0), new Vector2(sx, h), GridLine);
        }
        for (float z = MathF.Floor(bottomRight.Y / spacing) * spacing; z <= topLeft.Y; z += spacing)
        {
            float sy = view.ToScreen(new Vector2(0, z)).Y;
            Raylib.DrawLineV(new Vector2(0, sy), new Vector2(w, sy), GridLine);
        }
        Text(string.Create(CultureInfo.InvariantCulture, $"grid {spacing:0} units"), new Vector2(8 * unit, h - 130 * unit), 12 * unit, Dim);
    }

    private void DrawHeatmap(DirectorSnapshot snapshot)
    {
        if (!ShowHeatmap || Selected is null) return;
        var target = TargetFor(snapshot, Selected);
        if (target is null) return;
        float aim = pitch();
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
                if (r < 0) continue;
                var corner = view.ToScreen(new Vector2(target.Position.X - HeatmapHalfSize + col * step, target.Position.Y + HeatmapHalfSize - row * step));
                Raylib.DrawRectangleV(corner, new Vector2(px + 0.5f, px + 0.5f), RatingColour(r));
            }
        }
    }

    /// <summary>Red for no score, through yellow, to green for a perfect frame.</summary>
    public static Color RatingColour(int rating)
    {
        if (rating <= FramingTable.SuccessAbove) return new Color(200, 40, 40, 120);
        float t = Math.Clamp((rating - 4) / 6f, 0f, 1f);
        return new Color((byte)(230 - 180 * t), (byte)(170 + 50 * t), (byte)60, (byte)130);
    }

    /// <summary>The heatmap's character: an anchored object by that id, else the marker itself.</summary>
    public static HeatmapTarget? TargetFor(DirectorSnapshot snapshot, string id)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var marker = snapshot.Items.FirstOrDefault(i => i.Kind == DirectorItemKind.Marker && i.Id == id);
        var anchored = snapshot.Items.FirstOrDefault(i => i.Kind == DirectorItemKind.Anchored && i.Id == id);
        var record = anchored?.Record ?? marker?.Record;
        var place = anchored?.Anchor ?? (record is not null ? new Vector2(record.targetPositionWorld(snapshot.Settings).X, record.targetPositionWorld(snapshot.Settings).Z) : marker?.Anchor);
        if (place is not { } position) return null;
        return new HeatmapTarget
        {
            Id = id,
            Position = position,
            Height = record?.coordinateY ?? 0f,
            FocusHeight = (anchored?.Record?.photoFocusHeight is > 0 ? anchored.Record.photoFocusHeight : marker?.Record?.photoFocusHeight) ?? 0f,
            Marker = marker?.Anchor ?? position,
            ViewingCentre = record is { viewingLocationsRestrictionEnabled: true } ? new Vector2(record.viewingPositionWorld(snapshot.Settings).X, record.viewingPositionWorld(snapshot.Settings).Z) : null,
            ViewingRadius = record?.viewingLocationRadius ?? 0f,
            DistanceLock = record?.distanceChangeLockDistance ?? 0f,
        };
    }

    private void DrawRings(DirectorItem item, DirectorSnapshot snapshot)
    {
        var c = view.ToScreen(item.Anchor);
        float k = view.PixelsPerUnit;
        if (item.Kind == DirectorItemKind.Marker && item.HasRevealRings)
        {
            Raylib.DrawCircleLinesV(c, snapshot.InRangeOn * k, RingIn);
            Raylib.DrawCircleLinesV(c, snapshot.InRangeOff * k, RingOut);
        }
        if (item.ViewingCentre is { } vc && item.ViewingRadius > 0)
        {
            var s = view.ToScreen(vc);
            Raylib.DrawRingLines(s, item.ViewingRadius * k - 1, item.ViewingRadius * k + 1, 0, 360, 72, ViewingColor);
            Raylib.DrawLineV(s, c, ViewingLine);
        }
        if (item.DirectionLockDistance > 0) Dashed(c, item.DirectionLockDistance * k, DirectionLockColor);
        if (item.DistanceLockDistance > 0) Dashed(c, item.DistanceLockDistance * k, DistanceLockColor);
    }

    private static void Dashed(Vector2 centre, float radius, Color colour)
    {
        for (int a = 0; a < 360; a += 12) Raylib.DrawRingLines(centre, radius, radius, a, a + 6, 2, colour);
    }

    private void DrawPlayer(DirectorSnapshot snapshot)
    {
        if (snapshot.Player is not { } p) return;
        var s = view.ToScreen(p);
        float k = view.PixelsPerUnit;
        float reach = Math.Max(60f, 40f * k);
        float start = snapshot.Heading - snapshot.FieldOfView / 2f - 90f;
        Raylib.DrawCircleSector(s, reach, start, start + snapshot.FieldOfView, 24, PlayerView);
        if (snapshot.ErrorRadius > 0) Raylib.DrawCircleV(s, snapshot.ErrorRadius * k, PlayerError);
        if (snapshot.ErrorRadius > 0) Raylib.DrawCircleLinesV(s, snapshot.ErrorRadius * k, PlayerErrorEdge);
        float b = snapshot.Heading * MathF.PI / 180f;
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
        if (item.Drawn is { } d)
        {
            var ds = view.ToScreen(d);
            Raylib.DrawLineV(s, ds, DrawnLine);
            Raylib.DrawRectangleLinesEx(new Rectangle(ds.X - 4, ds.Y - 4, 8, 8), 1.5f, colour);
        }
        if (item.Id == Selected) Raylib.DrawCircleLinesV(s, 10f, Ink);
        float size = 12 * unit;
        // Markers label above their dot, anchored objects below theirs, so a character and its marker don't overprint.
        float y = anchored ? s.Y + 6 : s.Y - 6 - size * 1.1f * (item.Hidden == HideRule.None ? 1 : 2);
        Text(item.Id, new Vector2(s.X + 7, y), size, colour);
        if (item.Hidden != HideRule.None)
        {
            y += size * 1.1f;
            Text(DirectorModel.Describe(item.Hidden), new Vector2(s.X + 7, y), size * 0.9f, Warn);
        }
        if (!anchored) return;
        foreach (var (name, typed) in new[] { ("viewing radius", item.ViewingRadius), ("direction lock", item.DirectionLockDistance), ("distance lock", item.DistanceLockDistance) })
        {
            if (typed <= 0) continue;
            y += size * 1.1f;
            bool flagged = MercatorGuard.IsFlagged(typed, snapshot.Latitude);
            string text = string.Create(CultureInfo.InvariantCulture, $"{name} {typed:0.#} → {MercatorGuard.GroundMetres(typed, snapshot.Latitude):0.#} m{(flagged ? " !" : "")}");
            Text(text, new Vector2(s.X + 7, y), size * 0.9f, flagged ? Warn : Dim);
        }
    }

    private void DrawHeader(DirectorSnapshot snapshot, int width, float unit)
    {
        float size = 14 * unit;
        float x = 10 * unit, y = 8 * unit;
        double f = snapshot.ScaleFactor;
        Text("Director view (F2)", new Vector2(x, y), size * 1.1f, Ink);
        y += size * 1.4f;
        Text(string.Create(CultureInfo.InvariantCulture, $"1 scene unit = {f:0.000} m on the ground at {snapshot.Latitude:0.0000}°"), new Vector2(x, y), size, Ink);
        y += size * 1.25f;
        if (MercatorGuard.IsFlagged(1, snapshot.Latitude))
        {
            Text(string.Create(CultureInfo.InvariantCulture, $"! typed distances cover {(1 - f) * 100:0}% less ground (marked !)"), new Vector2(x, y), size, Warn);
            y += size * 1.25f;
        }
        int hidden = snapshot.Items.Count(i => i.Hidden != HideRule.None);
        Text(string.Create(CultureInfo.InvariantCulture, $"{snapshot.Items.Count(i => i.Kind == DirectorItemKind.Anchored)} anchored, {snapshot.Items.Count(i => i.Kind == DirectorItemKind.Marker)} markers, {hidden} hidden"), new Vector2(x, y), size, Dim);
        y += size * 1.25f;
        if (Selected is not null && ShowHeatmap)
        {
            Text(string.Create(CultureInfo.InvariantCulture, $"heatmap: {Selected}, phone pitch {pitch():0}°, green = good photo (F6 hides)"), new Vector2(x, y), size, Dim);
            y += size * 1.25f;
        }
        Text("click: jump · shift+click: heatmap · drag: pan · wheel: zoom", new Vector2(x, y), size * 0.9f, Dim);
        if (status is not null && Raylib.GetTime() < statusUntil)
        {
            Text(status, new Vector2(x, y + size * 1.3f), size, Note);
        }
    }

    private void DrawButtons(int w, int h, float unit)
    {
        buttons.Clear();
        float size = 14 * unit;
        float bh = size * 2f;
        float x = 10 * unit;
        // Above the place the timeline bar takes.
        float y = h - bh - 84 * unit;
        foreach (var name in new[] { following ? "Following" : "Follow", "+", "-", ShowHeatmap ? "Heatmap on" : "Heatmap off", "Close" })
        {
            float bw = (frameFont?.Measure(name, size) ?? 0) + 20 * unit;
            var box = new Rectangle(x, y, bw, bh);
            Raylib.DrawRectangleRounded(box, 0.3f, 6, ButtonColour);
            Text(name, new Vector2(x + 10 * unit, y + (bh - size) / 2f), size, Ink);
            buttons.Add((box, name));
            x += bw + 8 * unit;
        }
    }

    private void Text(string line, Vector2 at, float size, Color colour) => frameFont?.Draw(line, at, size, colour);

    public bool HandleInput(HostInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!Visible) return false;
        var mouse = input.Mouse;
        if (input.Wheel != 0)
        {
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
            if (!dragging && Vector2.Distance(mouse, pressAt) > DragThreshold) dragging = true;
            if (dragging)
            {
                following = false;
                view.Pan(mouse - lastMouse);
            }
            lastMouse = mouse;
        }
        else if (pressed && input.LeftReleased)
        {
            pressed = false;
            if (!dragging) Click(mouse, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        }
        // The map covers the AR view: the pointer is the map's. Keys still walk and turn the device.
        return input.LeftPressed || input.LeftDown || input.LeftReleased || input.Wheel != 0 || input.RightDown;
    }

    /// <summary>A click at a window pixel: a button, a pick for the heatmap, or a jump.</summary>
    public void Click(Vector2 mouse, bool pick)
    {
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
            if (nearest is not null && Vector2.Distance(view.ToScreen(nearest.Anchor), mouse) < 30f)
            {
                Selected = nearest.Id;
                ShowHeatmap = true;
                heatmap = null;
                Say($"heatmap for {nearest.Id}");
            }
            return;
        }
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
            default:
                ShowHeatmap = !ShowHeatmap;
                break;
        }
    }

    private void Say(string text)
    {
        status = text;
        statusUntil = Raylib.GetTime() + 4;
        world.Log.Write("director: " + text);
    }
}
