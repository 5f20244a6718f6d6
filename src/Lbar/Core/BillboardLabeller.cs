using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Core;

/// <summary>
/// Keeps the titles and distances of a group's billboards apart on the screen, and off the screen's
/// controls. The billboards stand where their placement puts them; only their labels move. Every frame,
/// after the billboards are placed, the labels are laid out nearest billboard first: a title just above its
/// icon and a distance just below it, and where that spot is taken the label moves aside (a title further
/// up, a distance down, beside the icon or above the title), then at a smaller size, and a label that still
/// finds no room fades out for that frame. Nothing is allocated once every billboard has been seen.
/// </summary>
public sealed class BillboardLabeller : Behaviour
{
    /// <summary>The screen's controls the labels keep off (bars, buttons, the hint, the target arrow).</summary>
    public List<RectLayout> controls = [];

    /// <summary>The names of a billboard's title and distance texts.</summary>
    public string titleName = "Title";
    public string distanceName = "Distance";

    /// <summary>Clear space kept round every label, in pixels.</summary>
    public float gap = 4f;

    /// <summary>How far a label may move from its spot before it shrinks, as a share of the screen's height.</summary>
    public float maxShift = 0.15f;

    /// <summary>The size of a label that has no room at its own size, as a share of it.</summary>
    public float shrunkScale = 0.7f;

    private static readonly Comparison<Board> NearestFirst = static (a, b) =>
    {
        int c = a.Range.CompareTo(b.Range);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private readonly Dictionary<SceneObject, Board> byObject = [];
    private readonly List<Board> boards = [];
    private readonly List<Board> inView = [];
    private readonly List<RectF> taken = [];
    private int frameMark;
    private int made;

    private enum Sweep
    {
        Up,
        Down,
        Right,
        Left,
    }

    private sealed class Label(WorldText text)
    {
        public WorldText Text { get; } = text;
        public SceneObject Holder => Text.Object;
        public Vector3 HomePosition { get; } = text.Object.LocalPosition;
        public Vector3 HomeScale { get; } = text.Object.LocalScale;
    }

    private sealed class Board(SceneObject billboard, int order)
    {
        public SceneObject Object { get; } = billboard;
        public int Order { get; } = order;
        public SpriteRenderer? Icon { get; init; }
        public Label? Title { get; init; }
        public Label? Distance { get; init; }
        public float Range { get; set; }
        public int Seen { get; set; }
    }

    /// <summary>Adds the scene's controls of these names, shown or hidden, to those the labels keep off.</summary>
    public void KeepOff(Scene scene, params ReadOnlySpan<string> names)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var name in names)
        {
            foreach (var root in scene.Roots)
            {
                var found = root.Name == name ? root : root.FindDescendant(name);
                if (found?.GetComponent<RectLayout>() is not { } layout) continue;
                controls.Add(layout);
                break;
            }
        }
    }

    public override void OnAfterFrame()
    {
        var camera = Engine.MainCamera;
        if (camera is null) return;
        var measurer = Engine.TextMeasurer;
        TrackBillboards();

        var eye = camera.Object.Position;
        inView.Clear();
        for (int i = 0; i < boards.Count; i++)
        {
            var b = boards[i];
            GoHome(b.Title);
            GoHome(b.Distance);
            if (!b.Object.ActiveInHierarchy) continue;
            var at = b.Object.Position;
            if (!(camera.WorldToScreenPoint(at).Z > camera.NearClip)) continue;
            b.Range = new Vector2(at.X - eye.X, at.Z - eye.Z).Length();
            inView.Add(b);
        }
        inView.Sort(NearestFirst);

        taken.Clear();
        long lastLayout = Engine.Time.FrameCount - 1;
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            // A control laid out in an earlier frame than the last is not on the screen now.
            if (c is null || !c.IsAttached || !c.Object.ActiveInHierarchy || c.LaidOutFrame < lastLayout) continue;
            var r = c.ScreenRect;
            if (r.Width > 0f && r.Height > 0f) taken.Add(r);
        }

        for (int i = 0; i < inView.Count; i++)
        {
            var b = inView[i];
            bool hasIcon = IconRect(camera, b, out var icon);
            // Its own icon and every nearer one stay clear of the labels that come after.
            if (hasIcon) taken.Add(icon);
            Place(camera, measurer, b.Title, hasIcon, icon, title: true);
            Place(camera, measurer, b.Distance, hasIcon, icon, title: false);
        }
    }

    /// <summary>Learns the group's new billboards and forgets those that have left it.</summary>
    private void TrackBillboards()
    {
        frameMark++;
        for (int i = 0; i < Object.ChildCount; i++)
        {
            var child = Object.GetChild(i);
            if (!byObject.TryGetValue(child, out var board))
            {
                board = new Board(child, made++)
                {
                    Icon = child.GetComponent<SpriteRenderer>(),
                    Title = LabelOf(child, titleName),
                    Distance = LabelOf(child, distanceName),
                };
                byObject[child] = board;
                boards.Add(board);
            }
            board.Seen = frameMark;
        }
        for (int i = boards.Count - 1; i >= 0; i--)
        {
            if (boards[i].Seen == frameMark) continue;
            byObject.Remove(boards[i].Object);
            boards[i] = boards[^1];
            boards.RemoveAt(boards.Count - 1);
        }
    }

    private static Label? LabelOf(SceneObject billboard, string name) =>
        billboard.FindChild(name)?.GetComponent<WorldText>() is { } text ? new Label(text) : null;

    private static void GoHome(Label? label)
    {
        if (label is null) return;
        label.Holder.LocalPosition = label.HomePosition;
        label.Holder.LocalScale = label.HomeScale;
        label.Text.Opacity = 1f;
    }

    /// <summary>The icon's rectangle on the screen; false when the billboard shows no icon in front of the camera.</summary>
    private static bool IconRect(Camera camera, Board b, out RectF rect)
    {
        rect = default;
        if (b.Icon is not { Enabled: true, Sprite: { } sprite }) return false;
        var size = sprite.WorldSize;
        float x0 = -sprite.Pivot.X * size.X, y0 = -sprite.Pivot.Y * size.Y;
        return ProjectBox(camera, b.Object.LocalToWorld, new RectF(x0, y0, size.X, size.Y), out rect);
    }

    /// <summary>A rectangle of an object's x–y plane on the screen, as the box round its corners; false when a corner is not in front of the camera.</summary>
    private static bool ProjectBox(Camera camera, Matrix4x4 toWorld, RectF local, out RectF rect)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int k = 0; k < 4; k++)
        {
            float x = (k & 1) == 0 ? local.X : local.XMax;
            float y = (k & 2) == 0 ? local.Y : local.YMax;
            var s = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(x, y, 0f), toWorld));
            if (!(s.Z > camera.NearClip))
            {
                rect = default;
                return false;
            }
            minX = MathF.Min(minX, s.X);
            maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y);
            maxY = MathF.Max(maxY, s.Y);
        }
        rect = new RectF(minX, minY, maxX - minX, maxY - minY);
        return true;
    }

    /// <summary>Where a label is on the screen as it stands now, its edge included.</summary>
    private static bool LabelRect(Camera camera, ITextMeasurer measurer, Label label, out RectF rect)
    {
        var text = label.Text;
        var bounds = text.LocalBounds(measurer);
        if (text.Outline is { } outline) bounds = bounds.Inflate(outline.Width * text.LineHeight);
        return ProjectBox(camera, label.Holder.LocalToWorld, bounds, out rect);
    }

    private void Place(Camera camera, ITextMeasurer measurer, Label? label, bool hasIcon, RectF icon, bool title)
    {
        if (label is null || !label.Text.IsDrawn || !label.Holder.ActiveInHierarchy) return;
        if (!LabelRect(camera, measurer, label, out var home)) return;
        var anchor = camera.WorldToScreenPoint(label.Holder.Position);
        var pivot = new Vector2(anchor.X, anchor.Y);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            float scale = attempt == 0 ? 1f : shrunkScale;
            var sized = ScaleAbout(home, pivot, scale);
            // Its own spot hugs the icon; without an icon it is where the billboard puts it.
            var spot = !hasIcon ? sized
                : title ? sized with { X = icon.Center.X - sized.Width / 2f, Y = icon.YMax + gap }
                : sized with { X = icon.Center.X - sized.Width / 2f, Y = icon.Y - gap - sized.Height };
            if (AlongTheEdge(spot, hasIcon ? icon.Center.X : anchor.X) is not { } kept)
            {
                GoHome(label);
                label.Text.Opacity = 0f;
                return;
            }
            spot = kept;
            if (TryAt(camera, measurer, label, spot, title ? Sweep.Up : Sweep.Down, sized, anchor, scale)) return;
            if (title || !hasIcon) continue;
            float middle = icon.Center.Y - sized.Height / 2f;
            if (TryAt(camera, measurer, label, sized with { X = icon.XMax + gap, Y = middle }, Sweep.Right, sized, anchor, scale)) return;
            if (TryAt(camera, measurer, label, sized with { X = icon.X - gap - sized.Width, Y = middle }, Sweep.Left, sized, anchor, scale)) return;
            if (TryAt(camera, measurer, label, sized with { X = icon.Center.X - sized.Width / 2f, Y = icon.YMax + gap }, Sweep.Up, sized, anchor, scale)) return;
        }
        GoHome(label);
        label.Text.Opacity = 0f;
    }

    /// <summary>
    /// A label whose billboard stands on the screen slides along the side edge rather than being cut by it, as
    /// long as it fits the screen's width; the label of a billboard beyond the side is not shown while the edge
    /// would cut it (no stray letters without their billboard).
    /// </summary>
    private RectF? AlongTheEdge(RectF spot, float billboardX)
    {
        float width = Engine.Screen.Width;
        bool cut = spot.X < 0f || spot.XMax > width;
        if (billboardX < 0f || billboardX > width) return cut ? null : spot;
        if (spot.Width > width) return spot;
        if (spot.X < 0f) return spot with { X = 0f };
        if (spot.XMax > width) return spot with { X = width - spot.Width };
        return spot;
    }

    private static RectF ScaleAbout(RectF r, Vector2 pivot, float scale) =>
        new(pivot.X + (r.X - pivot.X) * scale, pivot.Y + (r.Y - pivot.Y) * scale, r.Width * scale, r.Height * scale);

    /// <summary>
    /// Finds room for a label from a starting rectangle, moving it one way past whatever it meets; puts the
    /// label there and takes its room when found.
    /// </summary>
    private bool TryAt(Camera camera, ITextMeasurer measurer, Label label, RectF start, Sweep way, RectF sized, Vector3 anchor, float scale)
    {
        if (!FindRoom(start, way, out var room)) return false;
        var shift = new Vector2(room.X - sized.X, room.Y - sized.Y);
        label.Holder.Position = camera.ScreenToWorldPoint(new Vector3(anchor.X + shift.X, anchor.Y + shift.Y, anchor.Z));
        label.Holder.LocalScale = label.HomeScale * scale;
        // Where it really lands: a tilted view foreshortens a moved label a little.
        if (!LabelRect(camera, measurer, label, out var landed) || Collides(landed, 0f) >= 0)
        {
            GoHome(label);
            return false;
        }
        taken.Add(landed);
        return true;
    }

    private bool FindRoom(RectF start, Sweep way, out RectF room)
    {
        var screen = Engine.Screen;
        float limit = maxShift * screen.Height;
        room = start;
        for (int step = 0; step <= taken.Count; step++)
        {
            int hit = Collides(room, gap);
            if (hit < 0)
            {
                // No room lies across the side of the screen (a label wider than the screen aside); above or
                // below, a label at its own spot may stand half off the edge with its billboard, a moved one not.
                if (room.Width <= screen.Width && (room.X < 0f || room.XMax > screen.Width)) return false;
                return step == 0 || way is Sweep.Left or Sweep.Right || (room.Y >= 0f && room.YMax <= screen.Height);
            }
            var other = taken[hit];
            room = way switch
            {
                Sweep.Up => room with { Y = other.YMax + gap },
                Sweep.Down => room with { Y = other.Y - gap - room.Height },
                Sweep.Right => room with { X = other.XMax + gap },
                _ => room with { X = other.X - gap - room.Width },
            };
            if (MathF.Abs(room.X - start.X) + MathF.Abs(room.Y - start.Y) > limit) return false;
        }
        return false;
    }

    /// <summary>The first taken rectangle that a rectangle grown by a margin overlaps, or −1.</summary>
    private int Collides(RectF rect, float margin)
    {
        var grown = margin > 0f ? rect.Inflate(margin * 0.999f) : rect;
        for (int i = 0; i < taken.Count; i++)
        {
            if (grown.Overlaps(taken[i])) return i;
        }
        return -1;
    }
}
