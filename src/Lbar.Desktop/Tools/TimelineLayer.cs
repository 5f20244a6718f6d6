/*
 * Draws the replay bar and turns pointer input on it into calls on an ITimeline, which holds the
 * position, length and paused state. Draw lays out the bar and buttons afresh and stores their
 * rectangles; HandleInput tests the mouse against those, so hits follow what was last drawn. A
 * drag lasts from a press on the bar until the button is up or a seek is refused, and the
 * refusal's text then takes the status line's place for a while.
 */
using System.Globalization;
using System.Numerics;
using Lbar.Desktop.Layers;
using Lbar.Desktop.Rendering;
using Lbar.Engine.Input;
using Raylib_cs;
using Lbar.Scenes;

namespace Lbar.Desktop.Tools;

/// <summary>
/// The timeline bar of a replay (F8 shows and hides it): play or hold, a step, and the bar itself, where
/// a click or drag moves the replay. In a scenario run the app hears only the script's keys, so the bar
/// reads F8 from the keyboard itself; the window offers it the person's pointer in either run.
/// </summary>
/// <param name="font">The window's font, there once the window is open.</param>
internal sealed class TimelineLayer(ITimeline timeline, bool readsKeyItself, Func<FontChain?> font) : IToolLayer, IToolKeys
{
    private static readonly Color Panel = RaylibColors.From(Palette.ToolPanel);
    private static readonly Color Ink = RaylibColors.From(Palette.ToolInk);
    private static readonly Color Track = RaylibColors.From(Palette.ToolTrack);
    private static readonly Color Done = RaylibColors.From(Palette.ToolProgress);
    private static readonly Color ButtonColour = RaylibColors.From(Palette.ToolButton);

    private Rectangle bar;
    private Rectangle playButton;
    private Rectangle stepButton;
    private bool dragging;
    private string? note;
    private double noteUntil;

    public bool Visible { get; set; }

    public bool PartOfAppPicture => false;

    public void HandleKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (readsKeyItself ? Raylib.IsKeyPressed(KeyboardKey.F8) : input.GetKeyDown(Key.F8)) Visible = !Visible;
    }

    public void Draw(int windowWidth, int windowHeight)
    {
        if (!Visible || font() is not { } f) return;
        // Layout scale: 1 at 540 pixels wide, 2 at 1080, held at 0.6 below 324 and at 3 above
        // 1620.
        float unit = Math.Clamp(windowWidth / 540f, 0.6f, 3f);
        float size = 13 * unit;
        float h = 64 * unit;
        var panel = new Rectangle(8 * unit, windowHeight - h - 8 * unit, windowWidth - 16 * unit, h);
        Raylib.DrawRectangleRounded(panel, 0.15f, 6, Panel);
        playButton = new Rectangle(panel.X + 8 * unit, panel.Y + 8 * unit, 54 * unit, 24 * unit);
        stepButton = new Rectangle(playButton.X + playButton.Width + 6 * unit, playButton.Y, 54 * unit, 24 * unit);
        Button(f, playButton, timeline.Paused ? "Play" : "Hold", size);
        Button(f, stepButton, "Step", size);
        float barX = stepButton.X + stepButton.Width + 10 * unit;
        bar = new Rectangle(barX, playButton.Y + 8 * unit, panel.X + panel.Width - barX - 10 * unit, 8 * unit);
        Raylib.DrawRectangleRec(bar, Track);
        // A timeline of length zero shows as unplayed instead of dividing by zero.
        double share = timeline.Length > 0 ? Math.Clamp(timeline.Position / timeline.Length, 0, 1) : 0;
        Raylib.DrawRectangleRec(new Rectangle(bar.X, bar.Y, (float)(bar.Width * share), bar.Height), Done);
        Raylib.DrawCircleV(new Vector2(bar.X + (float)(bar.Width * share), bar.Y + bar.Height / 2), 7 * unit, Ink);
        string status = string.Create(CultureInfo.InvariantCulture, $"{Clock(timeline.Position)} / {Clock(timeline.Length)}  {timeline.Title} — {timeline.Detail}");
        // The note is not cleared when its time is up; it only stops being shown.
        if (note is not null && Raylib.GetTime() < noteUntil) status = note;
        f.Draw(status, new Vector2(panel.X + 10 * unit, panel.Y + 38 * unit), size, Ink);
    }

    private static void Button(FontChain f, Rectangle r, string label, float size)
    {
        Raylib.DrawRectangleRounded(r, 0.3f, 4, ButtonColour);
        float w = f.Measure(label, size);
        f.Draw(label, new Vector2(r.X + (r.Width - w) / 2, r.Y + (r.Height - size) / 2), size, Ink);
    }

    /// <summary>
    /// Minutes and seconds to a tenth: 125.3 gives 2:05.3.
    /// </summary>
    private static string Clock(double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)(seconds / 60)}:{seconds % 60:00.0}");

    public bool HandleInput(HostInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        // The rectangles keep their last places while the bar is hidden, so without this check
        // unseen buttons would still take clicks.
        if (!Visible) return false;
        return Pointer(input.Mouse, input.LeftPressed, input.LeftDown);
    }

    /// <summary>The mouse over the bar; true when the bar used it.</summary>
    private bool Pointer(Vector2 mouse, bool pressed, bool down)
    {
        // Comes before the button checks, so a release ends the drag wherever the mouse is.
        if (!down) dragging = false;
        if (pressed && Raylib.CheckCollisionPointRec(mouse, playButton))
        {
            timeline.Paused = !timeline.Paused;
            return true;
        }
        if (pressed && Raylib.CheckCollisionPointRec(mouse, stepButton))
        {
            timeline.Step();
            return true;
        }
        // A margin in plain pixels makes the thin bar easier to catch. It matters only for the
        // press; once dragging, the mouse may leave it.
        var grab = new Rectangle(bar.X - 8, bar.Y - 10, bar.Width + 16, bar.Height + 20);
        if (pressed && Raylib.CheckCollisionPointRec(mouse, grab)) dragging = true;
        if (!dragging) return false;
        // With the bar at 100 and 400 wide, a mouse at 200 gives 0.25, which seeks to 20 s of 80.
        // Beyond either end the share stays at 0 or 1, and the least width of 1 avoids dividing by
        // zero.
        double share = Math.Clamp((mouse.X - bar.X) / Math.Max(1f, bar.Width), 0, 1);
        var problem = timeline.Seek(share * timeline.Length);
        if (problem is not null)
        {
            note = problem;
            noteUntil = Raylib.GetTime() + 3;
            // Otherwise the seek would be tried and refused again for as long as the button is
            // held; a new press is needed to go on.
            dragging = false;
        }
        return true;
    }
}
