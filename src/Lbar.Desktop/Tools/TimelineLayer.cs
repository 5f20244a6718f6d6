using System.Globalization;
using System.Numerics;
using Lbar.Desktop.Host;
using Lbar.Desktop.Rendering;
using Lbar.Engine.Input;
using Raylib_cs;

namespace Lbar.Desktop.Tools;

/// <summary>
/// The timeline bar of a replay (F8 shows and hides it): play or hold, a step, and the bar itself, where
/// a click or drag moves the replay. In a scenario run the app hears only the script's keys, so the bar
/// reads F8 from the keyboard itself; the window offers it the person's pointer in either run.
/// </summary>
internal sealed class TimelineLayer(ITimeline timeline, bool readsKeyItself) : IToolLayer, IToolKeys, IDisposable
{
    private static readonly Color Panel = new(0, 0, 0, 200);
    private static readonly Color Ink = new(240, 240, 240, 255);
    private static readonly Color Track = new(255, 255, 255, 60);
    private static readonly Color Done = new(80, 170, 255, 255);

    private FontSet? fonts;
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
        if (!readsKeyItself && input.GetKeyDown(Key.F8)) Visible = !Visible;
    }

    public void Draw(int windowWidth, int windowHeight)
    {
        if (readsKeyItself && Raylib.IsKeyPressed(KeyboardKey.F8)) Visible = !Visible;
        if (!Visible) return;
        fonts ??= new FontSet();
        float unit = Math.Clamp(windowWidth / 540f, 0.6f, 3f);
        float size = 13 * unit;
        float h = 64 * unit;
        var panel = new Rectangle(8 * unit, windowHeight - h - 8 * unit, windowWidth - 16 * unit, h);
        Raylib.DrawRectangleRounded(panel, 0.15f, 6, Panel);
        playButton = new Rectangle(panel.X + 8 * unit, panel.Y + 8 * unit, 54 * unit, 24 * unit);
        stepButton = new Rectangle(playButton.X + playButton.Width + 6 * unit, playButton.Y, 54 * unit, 24 * unit);
        Button(playButton, timeline.Paused ? "Play" : "Hold", size);
        Button(stepButton, "Step", size);
        float barX = stepButton.X + stepButton.Width + 10 * unit;
        bar = new Rectangle(barX, playButton.Y + 8 * unit, panel.X + panel.Width - barX - 10 * unit, 8 * unit);
        Raylib.DrawRectangleRec(bar, Track);
        double share = timeline.Length > 0 ? Math.Clamp(timeline.Position / timeline.Length, 0, 1) : 0;
        Raylib.DrawRectangleRec(new Rectangle(bar.X, bar.Y, (float)(bar.Width * share), bar.Height), Done);
        Raylib.DrawCircleV(new Vector2(bar.X + (float)(bar.Width * share), bar.Y + bar.Height / 2), 7 * unit, Ink);
        string status = string.Create(CultureInfo.InvariantCulture, $"{Clock(timeline.Position)} / {Clock(timeline.Length)}  {timeline.Title} — {timeline.Detail}");
        if (note is not null && Raylib.GetTime() < noteUntil) status = note;
        FontSet.Draw(fonts.Regular, status, new Vector2(panel.X + 10 * unit, panel.Y + 38 * unit), size, Ink);
    }

    private void Button(Rectangle r, string label, float size)
    {
        Raylib.DrawRectangleRounded(r, 0.3f, 4, new Color(255, 255, 255, 50));
        float w = FontSet.Measure(fonts!.Regular, label, size);
        FontSet.Draw(fonts.Regular, label, new Vector2(r.X + (r.Width - w) / 2, r.Y + (r.Height - size) / 2), size, Ink);
    }

    private static string Clock(double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)(seconds / 60)}:{seconds % 60:00.0}");

    public bool HandleInput(HostInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!Visible) return false;
        return Pointer(input.Mouse, input.LeftPressed, input.LeftDown);
    }

    /// <summary>The mouse over the bar; true when the bar used it.</summary>
    private bool Pointer(Vector2 mouse, bool pressed, bool down)
    {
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
        var grab = new Rectangle(bar.X - 8, bar.Y - 10, bar.Width + 16, bar.Height + 20);
        if (pressed && Raylib.CheckCollisionPointRec(mouse, grab)) dragging = true;
        if (!dragging) return false;
        double share = Math.Clamp((mouse.X - bar.X) / Math.Max(1f, bar.Width), 0, 1);
        var problem = timeline.Seek(share * timeline.Length);
        if (problem is not null)
        {
            note = problem;
            noteUntil = Raylib.GetTime() + 3;
            dragging = false;
        }
        return true;
    }

    public void Dispose()
    {
        fonts?.Dispose();
        fonts = null;
    }
}
