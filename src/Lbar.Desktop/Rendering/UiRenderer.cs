using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;
using Raylib_cs;
using EngineColor = Lbar.Engine.Rendering.Color;
using EngineImage = Lbar.Engine.UI.Image;
using EngineText = Lbar.Engine.UI.Text;
using RlColor = Raylib_cs.Color;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// Draws the canvases' draw list in order: texts, images, raw images, and the controls the engine leaves
/// to the host (input fields with caret and selection, toggles, dropdowns with their open option list).
/// Engine rectangles have a bottom-left origin; raylib's 2D drawing a top-left one.
/// </summary>
internal sealed class UiRenderer(GpuTextures textures, FontSet fonts) : IDisposable
{
    // A picture as it is, without raylib's tint: with an opaque picture and no blending, the software
    // renderer takes its quicker path for a plain copy of texels.
    private const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    private static readonly RlColor FieldText = new(20, 24, 28, 255);
    private static readonly RlColor HintInk = new(128, 132, 138, 255);
    private static readonly RlColor SelectionColor = new(120, 170, 255, 140);
    private static readonly RlColor ControlFill = new(250, 250, 250, 255);
    private static readonly RlColor ControlEdge = new(110, 116, 124, 255);
    private static readonly RlColor Accent = new(46, 125, 91, 255);

    private readonly List<Lbar.Engine.Rendering.TextLine> lineSpans = [];
    private readonly List<UiDrawItem> openLists = [];
    private int screenHeight;
    private Shader? plainShader;

    /// <summary>Paints a raw image that shows the simulated camera (its rectangle in window pixels, top-left origin).</summary>
    public Action<Rectangle>? PaintSimulatedCamera { get; set; }

    /// <summary>The texture of the simulated camera, painted from the pose instead of from its pixels.</summary>
    public Texture? SimulatedCameraTexture { get; set; }

    public double Time { get; set; }

    /// <summary>Where the screen's top-left corner lies in the framebuffer drawn into: zero in a render texture of the screen's size.</summary>
    public Vector2 ClipOrigin { get; set; }

    public void Draw(IReadOnlyList<UiDrawItem> items, CanvasLayer layer, int height)
    {
        screenHeight = height;
        openLists.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Canvas.Layer != layer) continue;
            bool clipped = item.Clip is { } clip && BeginClip(clip);
            if (item.Clip is { } c2 && !clipped && (c2.Width <= 0 || c2.Height <= 0)) continue;
            DrawItem(item);
            if (clipped) Raylib.EndScissorMode();
        }
        // Open option lists lie over everything else on their layer.
        foreach (var item in openLists) DrawOptionList(item);
    }

    /// <summary>
    /// Whether the layer's first drawing hides the whole screen of this size: an opaque picture without a
    /// tint, a turn or a clip that leaves part of the screen out (a camera picture cover-cropped). Then
    /// clearing the screen's colour under it first is a pass over every pixel for nothing.
    /// </summary>
    public bool CoversScreen(IReadOnlyList<UiDrawItem> items, CanvasLayer layer, int width, int height)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Canvas.Layer != layer) continue;
            if (item.Element is not RawImage raw || !DrawsOpaque(raw) || raw.Object.LocalEulerAngles.Z != 0) return false;
            var r = item.ScreenRect;
            if (r.X > 0 || r.Y > 0 || r.X + r.Width < width || r.Y + r.Height < height) return false;
            return item.Clip is not { } clip || (clip.X <= 0 && clip.Y <= 0 && clip.X + clip.Width >= width && clip.Y + clip.Height >= height);
        }
        return false;
    }

    /// <summary>A picture that covers what it is drawn over: opaque pixels, untinted (the simulated camera is painted, not copied).</summary>
    private bool DrawsOpaque(RawImage raw) =>
        raw.Texture is { } t && (t.Opaque || t.Format == TextureFormat.Rgb24) && !ReferenceEquals(t, SimulatedCameraTexture)
        && raw.Color == EngineColor.White;

    private bool BeginClip(RectF clip)
    {
        if (clip.Width <= 0 || clip.Height <= 0) return false;
        BeginWindowClip(ToWindow(clip));
        return true;
    }

    internal Rectangle ToWindow(RectF r) => new(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);


    private void DrawItem(UiDrawItem item)
    {
        switch (item.Element)
        {
            case EngineText t:
                DrawText(t, item);
                break;
            case EngineImage img:
                DrawImage(img, item);
                break;
            case RawImage raw:
                DrawRawImage(raw, item);
                break;
            case InputField field:
                DrawInputField(field, item);
                break;
            case Toggle toggle:
                DrawToggle(toggle, item);
                break;
            case Dropdown dropdown:
                DrawDropdown(dropdown, item);
                break;
        }
    }

    /// <summary>A control's pressed or disabled look, for the graphics on its object.</summary>
    private static EngineColor ControlTint(SceneObject o, EngineColor c)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable s)
            {
                if (!s.Interactable) return c with { A = c.A * 0.5f };
                if (s.IsPressed) return new EngineColor(c.R * 0.72f, c.G * 0.72f, c.B * 0.72f, c.A);
            }
        }
        return c;
    }

    private void DrawText(EngineText t, UiDrawItem item)
    {
        if (t.Value.Length == 0) return;
        var font = t.Bold ? fonts.Bold : fonts.Regular;
        float size = t.FontSize * item.PixelsPerUnit;
        if (size < 1) return;
        var rect = ToWindow(item.ScreenRect);
        var tint = ControlTint(t.Object, t.Color);
        RlColor? edge = t.Outline is { } o ? RaylibColors.From(o.Color with { A = o.Color.A * tint.A }) : null;
        // An edge under a pixel and a half wide disappears in the letters' own smoothing.
        float edgeWidth = t.Outline is { } w ? MathF.Max(1.5f, w.Width * size) : 0f;
        DrawTextBlock(font, t.Value, size, rect, t.Alignment, t.Wrap, RaylibColors.From(tint), item.PoseFactor, edge, edgeWidth);
    }

    /// <summary>
    /// A text in a rectangle. Under a pose (a bounce, a zoom) the lines break where they would at full size,
    /// with <paramref name="poseScale"/> taken out of both the size and the width, so a growing text scales
    /// as a picture would instead of wrapping anew at every step.
    /// </summary>
    internal void DrawTextBlock(FontChain font, string text, float size, Rectangle rect, TextAnchor alignment, bool wrap, RlColor color,
        float poseScale = 1f, RlColor? outline = null, float outlineWidth = 0f)
    {
        if (poseScale <= 0f) return;
        FontSet.Wrap(font, text, size / poseScale, rect.Width / poseScale, wrap, lineSpans);
        float lineHeight = size * FontSet.LineSpacing;
        float blockHeight = lineSpans.Count * lineHeight;
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2f,
            _ => rect.Y + rect.Height - blockHeight,
        };
        // Glyphs sit a little below the top of their line box; centre them in it.
        y += (lineHeight - size) / 2f;
        Span<Vector2> edge = stackalloc Vector2[FontChain.MaxOutlineOffsets];
        int edges = outline is null ? 0 : FontChain.OutlineOffsets(outlineWidth, edge);
        var edgeColor = outline ?? default;
        foreach (var line in lineSpans)
        {
            var span = text.AsSpan(line.Start, line.Length);
            float w = FontSet.Measure(font, span, size);
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) / 2f,
                _ => rect.X + rect.Width - w,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            // The whole line's edge first, so no letter's edge lies over its neighbour.
            for (int e = 0; e < edges; e++) font.Draw(span, at + edge[e], size, edgeColor);
            font.Draw(span, at, size, color);
            y += lineHeight;
        }
    }

    private void DrawImage(EngineImage img, UiDrawItem item)
    {
        var rect = ToWindow(item.ScreenRect);
        var color = RaylibColors.From(ControlTint(img.Object, img.Color));
        if (color.A == 0) return;
        if (item.RotationDegrees != 0f)
        {
            DrawTurnedImage(img, item, rect, color);
            return;
        }
        if (img.Sprite is { } sprite)
        {
            var gpu = textures.Get(sprite.Texture);
            var source = new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
            if (img.Fit == ImageFit.PreserveAspect && sprite.Rect.Height > 0 && rect.Height > 0)
            {
                float aspect = sprite.Rect.Width / sprite.Rect.Height;
                if (rect.Width / rect.Height > aspect)
                {
                    float w = rect.Height * aspect;
                    rect = new Rectangle(rect.X + (rect.Width - w) / 2f, rect.Y, w, rect.Height);
                }
                else
                {
                    float h = rect.Width / aspect;
                    rect = new Rectangle(rect.X, rect.Y + (rect.Height - h) / 2f, rect.Width, h);
                }
            }
            Raylib.DrawTexturePro(gpu, source, rect, Vector2.Zero, 0f, color);
            return;
        }
        float radius = img.CornerRadius * item.PixelsPerUnit;
        float shortSide = MathF.Min(rect.Width, rect.Height);
        if (radius > 0.5f && shortSide > 0)
        {
            Raylib.DrawRectangleRounded(rect, MathF.Min(1f, 2f * radius / shortSide), 8, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
    }

    /// <summary>An image turned about its pivot (a meter's needle): the engine turns anticlockwise, raylib clockwise.</summary>
    private void DrawTurnedImage(EngineImage img, UiDrawItem item, Rectangle rect, RlColor color)
    {
        var pivot = img.Object.GetComponent<RectLayout>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        var origin = new Vector2(rect.Width * pivot.X, rect.Height * (1f - pivot.Y));
        var at = new Rectangle(rect.X + origin.X, rect.Y + origin.Y, rect.Width, rect.Height);
        if (img.Sprite is { } sprite)
        {
            var source = new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
            Raylib.DrawTexturePro(textures.Get(sprite.Texture), source, at, origin, -item.RotationDegrees, color);
            return;
        }
        Raylib.DrawRectanglePro(at, origin, -item.RotationDegrees, color);
    }

    private void DrawRawImage(RawImage raw, UiDrawItem item)
    {
        if (raw.Texture is not { } texture) return;
        var rect = ToWindow(item.ScreenRect);
        if (ReferenceEquals(texture, SimulatedCameraTexture) && PaintSimulatedCamera is { } paint)
        {
            paint(rect);
            return;
        }
        var gpu = textures.Get(texture);
        var uv = raw.UvRect;
        // UV rectangles count from the bottom-left of the picture; texture rows from the top.
        float x0 = MathF.Min(uv.X, uv.X + uv.Width), x1 = MathF.Max(uv.X, uv.X + uv.Width);
        float y0 = MathF.Min(uv.Y, uv.Y + uv.Height), y1 = MathF.Max(uv.Y, uv.Y + uv.Height);
        float sw = (x1 - x0) * texture.Width, sh = (y1 - y0) * texture.Height;
        var source = new Rectangle(x0 * texture.Width, (1f - y1) * texture.Height, uv.Width < 0 ? -sw : sw, uv.Height < 0 ? -sh : sh);
        // The object's z turn is counter-clockwise on screen; raylib turns clockwise with y down.
        float rotation = -raw.Object.LocalEulerAngles.Z;
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        var dest = new Rectangle(centre.X, centre.Y, rect.Width, rect.Height);
        if (!DrawsOpaque(raw))
        {
            Raylib.DrawTexturePro(gpu, source, dest, new Vector2(rect.Width / 2f, rect.Height / 2f), rotation, RaylibColors.From(raw.Color));
            return;
        }
        // Blended or not, an opaque untinted picture comes out as its texels: drawn plainly, it costs less.
        plainShader ??= Raylib.LoadShaderFromMemory(null, PlainFragment);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(plainShader.Value);
        Raylib.DrawTexturePro(gpu, source, dest, new Vector2(rect.Width / 2f, rect.Height / 2f), rotation, RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (plainShader is { } shader) Raylib.UnloadShader(shader);
        plainShader = null;
    }

    private void DrawInputField(InputField field, UiDrawItem item)
    {
        var rect = ToWindow(item.ScreenRect);
        var font = fonts.Regular;
        float size = field.FontSize * item.PixelsPerUnit;
        float pad = 10f * item.PixelsPerUnit;
        var inner = new Rectangle(rect.X + pad, rect.Y, MathF.Max(0, rect.Width - 2 * pad), rect.Height);
        bool empty = field.Text.Length == 0;
        string shown = empty ? field.Placeholder : field.Text;
        float baseY = inner.Y + (inner.Height - size) / 2f;
        // Scroll the line so the caret stays inside the field.
        float caretX = FontSet.Measure(font, field.Text.AsSpan(0, Math.Clamp(field.CaretPosition, 0, field.Text.Length)), size);
        float scroll = field.IsFocused ? MathF.Max(0, caretX - inner.Width + 2) : 0;
        bool clipped = inner.Width > 0 && inner.Height > 0;
        if (clipped) BeginWindowClip(inner);
        if (field.IsFocused && field.HasSelection && !empty)
        {
            int a = Math.Clamp(Math.Min(field.SelectionAnchor, field.CaretPosition), 0, field.Text.Length);
            int b = Math.Clamp(Math.Max(field.SelectionAnchor, field.CaretPosition), 0, field.Text.Length);
            float sx = FontSet.Measure(font, field.Text.AsSpan(0, a), size);
            float sw = FontSet.Measure(font, field.Text.AsSpan(a, b - a), size);
            Raylib.DrawRectangleRec(new Rectangle(inner.X + sx - scroll, baseY, sw, size * 1.1f), SelectionColor);
        }
        if (shown.Length > 0) FontSet.Draw(font, shown, new Vector2(MathF.Round(inner.X - scroll), MathF.Round(baseY)), size, empty ? HintInk : FieldText);
        if (field.IsFocused && (Time % 1.0) < 0.6)
        {
            float x = MathF.Round(inner.X + caretX - scroll);
            Raylib.DrawRectangleRec(new Rectangle(x, baseY, MathF.Max(1f, size / 16f), size * 1.1f), FieldText);
        }
        if (clipped) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Drawing from here on stays inside the rectangle (screen pixels, top-left origin) until raylib's
    /// scissor ends. The scissor counts in the framebuffer's pixels, so where the screen lies in it is added.
    /// </summary>
    internal void BeginWindowClip(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X + ClipOrigin.X), (int)MathF.Floor(r.Y + ClipOrigin.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    private void DrawToggle(Toggle toggle, UiDrawItem item)
    {
        var rect = ToWindow(item.ScreenRect);
        float box = MathF.Min(rect.Width, rect.Height) * 0.7f;
        var outer = new Rectangle(rect.X + (rect.Height - box) / 2f, rect.Y + (rect.Height - box) / 2f, box, box);
        var fill = toggle.IsPressed ? new RlColor(220, 220, 220, 255) : ControlFill;
        if (!toggle.Interactable) fill = fill with { A = 128 };
        Raylib.DrawRectangleRec(outer, fill);
        Raylib.DrawRectangleLinesEx(outer, MathF.Max(1, box / 14f), ControlEdge);
        if (toggle.IsOn)
        {
            float inset = box * 0.22f;
            Raylib.DrawRectangleRec(new Rectangle(outer.X + inset, outer.Y + inset, box - 2 * inset, box - 2 * inset), Accent);
        }
    }

    private void DrawDropdown(Dropdown dropdown, UiDrawItem item)
    {
        var rect = ToWindow(item.ScreenRect);
        var fill = dropdown.IsPressed ? new RlColor(225, 225, 225, 255) : ControlFill;
        Raylib.DrawRectangleRec(rect, fill);
        Raylib.DrawRectangleLinesEx(rect, MathF.Max(1, 2 * item.PixelsPerUnit), ControlEdge);
        float size = dropdown.FontSize * item.PixelsPerUnit;
        float pad = 14f * item.PixelsPerUnit;
        var captionRect = new Rectangle(rect.X + pad, rect.Y, MathF.Max(0, rect.Width - 2 * pad - size), rect.Height);
        DrawTextBlock(fonts.Regular, dropdown.CaptionText, size, captionRect, TextAnchor.MiddleLeft, false, FieldText);
        DrawTextBlock(fonts.Regular, "▾", size, new Rectangle(rect.X + rect.Width - pad - size, rect.Y, size, rect.Height), TextAnchor.MiddleCenter, false, FieldText);
        if (dropdown.IsExpanded) openLists.Add(item);
    }

    private void DrawOptionList(UiDrawItem item)
    {
        var dropdown = (Dropdown)item.Element;
        float size = dropdown.FontSize * item.PixelsPerUnit;
        float pad = 14f * item.PixelsPerUnit;
        for (int i = 0; i < dropdown.Options.Count; i++)
        {
            var r = ToWindow(UiSystem.OptionRect(item.ScreenRect, i));
            Raylib.DrawRectangleRec(r, i == dropdown.Value ? new RlColor(214, 232, 222, 255) : ControlFill);
            Raylib.DrawRectangleLinesEx(r, 1, ControlEdge);
            DrawTextBlock(fonts.Regular, dropdown.Options[i], size, new Rectangle(r.X + pad, r.Y, MathF.Max(0, r.Width - 2 * pad), r.Height), TextAnchor.MiddleLeft, false, FieldText);
        }
    }
}
