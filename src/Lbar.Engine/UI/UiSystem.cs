using System.Numerics;
using Lbar.Engine.Input;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.UI;

/// <summary>
/// Lays out the canvases after each frame's updates (the draw list the host draws from) and turns the next
/// frame's touches and keys into taps, focus and typing on the controls under them.
/// </summary>
public sealed class UiSystem
{
    private const float DragThreshold = 12f;

    private readonly World world;
    private readonly List<UiDrawItem> items = [];
    private readonly List<(Canvas Canvas, int Start, int Count)> canvases = [];
    private readonly List<UiDrawItem> sorted = [];
    private Selectable? pressed;
    private ScrollArea? dragging;
    private Vector2 pressPoint;
    private Vector2 lastPoint;
    private bool dragged;

    internal UiSystem(World world)
    {
        this.world = world;
    }

    /// <summary>Background and overlay canvas items in drawing order, from the last layout.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => sorted;

    public InputField? Focused { get; private set; }

    public Dropdown? Expanded { get; internal set; }

    // ---- Layout ------------------------------------------------------------------------------------

    public void Layout()
    {
        items.Clear();
        canvases.Clear();
        sorted.Clear();
        if (world.ActiveScene is null) return;
        // Indexed loops here and below: foreach over the read-only lists would allocate an enumerator per object per frame.
        // The world keeps the scene's canvases in scene order: a scene of thousands of objects with a canvas or
        // two is not searched through for them every frame.
        var found = world.CanvasesInOrder;
        for (int i = 0; i < found.Count; i++)
        {
            var canvas = found[i];
            // A canvas inside an enabled one is not laid out of its own (the outer one's walk passes it by).
            if (canvas.Enabled && !InsideEnabledCanvas(canvas.Object)) LayOut(canvas);
        }
        // Stable by layer, then sort order, then scene order.
        canvases.Sort((a, b) =>
        {
            // Compared as numbers: an enum's own CompareTo takes an object, a box each comparison.
            int c = ((int)a.Canvas.Layer).CompareTo((int)b.Canvas.Layer);
            if (c != 0) return c;
            c = a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder);
            return c != 0 ? c : a.Start.CompareTo(b.Start);
        });
        foreach (var (_, start, count) in canvases)
        {
            for (int i = 0; i < count; i++) sorted.Add(items[start + i]);
        }
        if (Expanded is { } d && (!d.IsAttached || !d.Object.ActiveInHierarchy)) CloseDropdown();
        if (Focused is { } f && (!f.IsAttached || !f.Object.ActiveInHierarchy)) EndEdit();
    }

    private void LayOut(Canvas canvas)
    {
        float scale = canvas.ComputeScale(world.Screen.Width, world.Screen.Height);
        canvas.ScaleFactor = scale;
        var rect = new RectF(0, 0, world.Screen.Width / scale, world.Screen.Height / scale);
        int start = items.Count;
        Walk(canvas.Object, rect, UiPose.Identity, canvas, scale, null, 0f);
        canvases.Add((canvas, start, items.Count - start));
    }

    private static bool InsideEnabledCanvas(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is { Enabled: true }) return true;
        }
        return false;
    }

    /// <summary>
    /// Lays out one element and its subtree. Rectangles are laid out in the parent's own (unposed) frame, as
    /// if nothing were scaled; the poses of the element and its ancestors (scale about the pivot, then
    /// position) then carry the whole subtree along, so a card that grows takes its texts and buttons with it.
    /// </summary>
    private void Walk(SceneObject o, RectF parentRect, UiPose parentPose, Canvas canvas, float scale, RectF? clip, float parentTurn)
    {
        if (!o.ActiveSelf) return;
        var layout = o.GetComponent<RectLayout>();
        var rect = layout is not null ? layout.Compute(parentRect) : parentRect;
        var fitter = o.GetComponent<AspectRatioFitter>();
        if (fitter is { Enabled: true } && fitter.Mode != AspectMode.None && fitter.AspectRatio > 0) rect = Fit(rect, parentRect, fitter);
        if (o.Parent?.GetComponent<ScrollArea>() is { } scroll && scroll.Content == o) rect = rect with { Y = rect.Y + scroll.ScrollOffset };
        var pose = layout is not null ? parentPose.Then(rect, layout.Pivot, o) : parentPose;
        float turn = parentTurn + (layout is not null ? TurnOf(o) : 0f);
        var posed = pose.Apply(rect);
        var screenRect = new RectF(posed.X * scale, posed.Y * scale, posed.Width * scale, posed.Height * scale);
        if (layout is not null)
        {
            layout.Rect = posed;
            layout.ScreenRect = screenRect;
            layout.LaidOutFrame = world.Time.FrameCount;
        }
        // An element's own text goes over its own shapes, whichever was added first.
        var components = o.Components;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if ((c is Text) != (pass == 1)) continue;
                if (c is Graphic { Enabled: true } or InputField or Dropdown or Toggle)
                {
                    items.Add(new UiDrawItem(c, screenRect, clip, canvas, scale) { RotationDegrees = turn, PoseScale = pose.Scale });
                }
            }
        }
        var childClip = o.GetComponent<ScrollArea>() is not null ? Intersect(clip, screenRect) : clip;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.GetComponent<Canvas>() is { Enabled: true }) continue; // a nested canvas is laid out on its own
            Walk(child, rect, pose, canvas, scale, childClip, turn);
        }
    }

    /// <summary>The element's own turn in the screen's plane (about its local z axis), degrees anticlockwise.</summary>
    private static float TurnOf(SceneObject o)
    {
        var q = o.LocalRotation;
        if (q.X == 0f && q.Y == 0f && q.Z == 0f) return 0f;
        float z = Maths.Rotation.ToEuler(q).Z;
        return z > 180f ? z - 360f : z;
    }

    private static RectF Intersect(RectF? a, RectF b)
    {
        if (a is not { } r) return b;
        float x0 = MathF.Max(r.X, b.X), y0 = MathF.Max(r.Y, b.Y);
        float x1 = MathF.Min(r.XMax, b.XMax), y1 = MathF.Min(r.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static RectF Fit(RectF rect, RectF parent, AspectRatioFitter f)
    {
        float ratio = f.AspectRatio;
        var center = rect.Center;
        float w = rect.Width, h = rect.Height;
        switch (f.Mode)
        {
            case AspectMode.WidthControlsHeight:
                h = w / ratio;
                break;
            case AspectMode.HeightControlsWidth:
                w = h * ratio;
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                center = parent.Center;
                bool wide = parent.Width / Math.Max(1e-6f, parent.Height) > ratio;
                if (wide == (f.Mode == AspectMode.FitInParent))
                {
                    h = parent.Height;
                    w = h * ratio;
                }
                else
                {
                    w = parent.Width;
                    h = w / ratio;
                }
                break;
        }
        return new RectF(center.X - w / 2, center.Y - h / 2, w, h);
    }

    /// <summary>Where option <paramref name="index"/> of an open dropdown is drawn and tapped, in screen pixels.</summary>
    public static RectF OptionRect(RectF dropdownRect, int index) =>
        new(dropdownRect.X, dropdownRect.Y - (index + 1) * dropdownRect.Height, dropdownRect.Width, dropdownRect.Height);

    // ---- Hit testing -------------------------------------------------------------------------------

    /// <summary>Whether a UI element that takes taps is under the screen point: a control, or a panel's background that is a tap target.</summary>
    public bool IsOverUi(Vector2 screenPoint) => HitTest(screenPoint, out _);

    /// <summary>The topmost control under a point; false when nothing on a canvas takes the tap.</summary>
    public bool HitTest(Vector2 p, out Selectable? control)
    {
        control = null;
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var item = sorted[i];
            if (!item.ScreenRect.Contains(p) || (item.Clip is { } clip && !clip.Contains(p))) continue;
            bool takes = item.Element switch
            {
                Graphic g => g.RaycastTarget,
                Selectable => true,
                _ => false,
            };
            if (!takes) continue;
            control = SelectableFor(item.Element.Object);
            return true;
        }
        return false;
    }

    private static Selectable? SelectableFor(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            foreach (var c in x.Components)
            {
                if (c is Selectable s) return s;
            }
            if (x.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static ScrollArea? ScrollAreaFor(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            if (x.GetComponent<ScrollArea>() is { } s) return s;
        }
        return null;
    }

    // ---- Input -------------------------------------------------------------------------------------

    internal void ProcessInput()
    {
        var input = world.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId != 0) continue;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    Began(t.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Moved(t.Position);
                    break;
                case TouchPhase.Ended:
                    Ended(t.Position);
                    break;
                case TouchPhase.Canceled:
                    Release();
                    break;
            }
        }
        Wheel(input);
        Keys(input);
    }

    private void Began(Vector2 p)
    {
        if (Expanded is { } d)
        {
            var r = d.Object.GetComponent<RectLayout>()?.ScreenRect ?? default;
            for (int i = 0; i < d.Options.Count; i++)
            {
                if (OptionRect(r, i).Contains(p))
                {
                    CloseDropdown();
                    d.Value = i;
                    return;
                }
            }
            // A tap outside an open list only closes it.
            CloseDropdown();
            return;
        }
        HitTest(p, out var control);
        if (Focused is not null && control != Focused) EndEdit();
        pressed = control is { Interactable: true } && control.Object.ActiveInHierarchy ? control : null;
        if (pressed is not null) pressed.IsPressed = true;
        dragging = control is not null ? ScrollAreaFor(control.Object) : null;
        if (dragging is null && HitTest(p, out _)) dragging = FindScrollAreaAt(p);
        pressPoint = lastPoint = p;
        dragged = false;
    }

    private ScrollArea? FindScrollAreaAt(Vector2 p)
    {
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            if (sorted[i].ScreenRect.Contains(p)) return ScrollAreaFor(sorted[i].Element.Object);
        }
        return null;
    }

    private void Moved(Vector2 p)
    {
        if (Vector2.Distance(p, pressPoint) > DragThreshold) dragged = true;
        if (dragging is not null && dragged)
        {
            float scale = dragging.Object.GetComponentInParentCanvasScale();
            Scroll(dragging, (p.Y - lastPoint.Y) / scale);
            if (pressed is not null)
            {
                pressed.IsPressed = false;
                pressed = null;
            }
        }
        lastPoint = p;
    }

    private void Ended(Vector2 p)
    {
        var target = pressed;
        Release();
        if (target is null || dragged) return;
        HitTest(p, out var control);
        if (control == target && target.Interactable && target.Object.ActiveInHierarchy) target.Click(this, p);
    }

    private void Release()
    {
        if (pressed is not null) pressed.IsPressed = false;
        pressed = null;
        dragging = null;
    }

    private void Wheel(InputState input)
    {
        float wheel = input.GetAxis(InputAxis.MouseScrollWheel);
        if (wheel == 0) return;
        var area = FindScrollAreaAt(input.MousePosition);
        if (area is not null) Scroll(area, -wheel * 120f);
    }

    private static void Scroll(ScrollArea area, float delta)
    {
        var view = area.Object.GetComponent<RectLayout>();
        var content = area.Content?.GetComponent<RectLayout>();
        float max = view is not null && content is not null ? MathF.Max(0, content.Rect.Height - view.Rect.Height) : 0;
        area.ScrollOffset = Math.Clamp(area.ScrollOffset + delta, 0, max);
    }

    private void Keys(InputState input)
    {
        var f = Focused;
        if (f is null) return;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (control && input.GetKeyDown(Key.A)) f.SelectAll();
        // Nothing selected copies nothing: the clipboard keeps what it had, as in a phone's fields.
        if (control && input.GetKeyDown(Key.C) && f.HasSelection) input.CopiedText = f.SelectedText;
        if (control && input.GetKeyDown(Key.X) && f.HasSelection) input.CopiedText = f.Cut();
        if (input.PastedText is { } paste) f.Insert(paste.Replace("\r", "").Replace("\n", " "));
        if (input.HasTypedText && !control) f.Insert(input.TypedText);
        if (input.GetKeyDown(Key.Backspace)) f.Backspace();
        if (input.GetKeyDown(Key.Delete)) f.DeleteForward();
        if (input.GetKeyDown(Key.Left)) f.MoveCaret(-1, shift);
        if (input.GetKeyDown(Key.Right)) f.MoveCaret(1, shift);
        if (input.GetKeyDown(Key.Home)) f.MoveCaretTo(0, shift);
        if (input.GetKeyDown(Key.End)) f.MoveCaretTo(f.Text.Length, shift);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Tab)) EndEdit();
    }

    internal void Focus(InputField field)
    {
        if (Focused == field) return;
        EndEdit();
        Focused = field;
        field.IsFocused = true;
    }

    /// <summary>Ends the edit of the focused field; its end-edit listeners hear the text.</summary>
    public void EndEdit()
    {
        var f = Focused;
        if (f is null) return;
        Focused = null;
        f.IsFocused = false;
        f.OnEndEdit.Invoke(f, "end edit", f.Text);
    }

    private void CloseDropdown()
    {
        if (Expanded is { } d) d.IsExpanded = false;
        Expanded = null;
    }
}
