/*
 * Draws the simulator's dials in the window's top right corner and turns presses on their small
 * buttons into changes while the app runs. Draw lists the rows and records a box for each button;
 * HandleInput tests the mouse against those boxes and hands the dial's index and direction to
 * Step, which writes to the settings object held by the location. That index is both the row's
 * position in Rows and the case number in Step, so the two must keep the same order. While hidden,
 * the panel neither draws nor takes the pointer.
 */
using System.Globalization;
using System.Numerics;
using Lbar.Desktop.Device;
using Lbar.Desktop.Layers;
using Lbar.Desktop.Rendering;
using Lbar.Engine.Input;
using Raylib_cs;
using Lbar.Scenes;

namespace Lbar.Desktop.Tools;

/// <summary>F4: the simulator's dials as a small panel; − and + step each dial while the app runs.</summary>
/// <param name="font">The window's font, there once the window is open.</param>
internal sealed class DialsLayer(DialledLocation location, DialledAttitude attitude, Func<FontChain?> font) : IToolLayer, IToolKeys
{
    private static readonly Color Panel = RaylibColors.From(Palette.ToolPanel);
    private static readonly Color Ink = RaylibColors.From(Palette.ToolInk);
    private static readonly Color Dim = RaylibColors.From(Palette.ToolMuted);
    private static readonly Color ButtonColour = RaylibColors.From(Palette.ToolButton);

    /// <summary>
    /// Refilled by each Draw that shows the panel, so input is tested against the boxes of the
    /// frame last drawn.
    /// </summary>
    private readonly List<(Rectangle Box, int Dial, int Direction)> buttons = [];

    public bool Visible { get; set; }

    public bool PartOfAppPicture => false;

    private DialSettings Dials => location.Dials;

    /// <summary>Name, shown value, and the step of each dial.</summary>
    private (string Name, string Value)[] Rows() =>
    [
        ("GPS noise", string.Create(CultureInfo.InvariantCulture, $"{Dials.NoiseMetres:0.#} m")),
        ("noise wanders over", string.Create(CultureInfo.InvariantCulture, $"{Dials.NoiseSeconds:0} s")),
        ("reported accuracy", Dials.ReportedAccuracy > 0 ? string.Create(CultureInfo.InvariantCulture, $"{Dials.ReportedAccuracy:0.#} m") : "source's"),
        ("fix interval", Dials.FixInterval > 0 ? string.Create(CultureInfo.InvariantCulture, $"{Dials.FixInterval:0.#} s") : "as it comes"),
        ("dropped fixes", string.Create(CultureInfo.InvariantCulture, $"{Dials.DropRate * 100:0} %")),
        ("compass bias", string.Create(CultureInfo.InvariantCulture, $"{Dials.CompassBias:0.#}°")),
        ("compass drift", string.Create(CultureInfo.InvariantCulture, $"{Dials.CompassDrift:0.#}°/min")),
    ];

    /// <summary>Moves one dial a step up (+1) or down (−1), within its range.</summary>
    public void Step(int dial, int direction)
    {
        var d = Dials;
        switch (dial)
        {
            // The step is chosen from the value before the change: 9 goes up to 10 and 10 up to
            // 15, while going down 15, 10, 5, 4 the single steps begin at 5.
            case 0: d.NoiseMetres = Math.Clamp(d.NoiseMetres + direction * (d.NoiseMetres >= 10 ? 5 : 1), 0, 200); break;
            case 1: d.NoiseSeconds = Math.Clamp(d.NoiseSeconds + direction * 5, 5, 600); break;
            // Stepping down to 0 hands the accuracy back to the source, which Rows shows as
            // "source's".
            case 2: d.ReportedAccuracy = Math.Clamp(d.ReportedAccuracy + direction * (d.ReportedAccuracy >= 10 ? 5 : 1), 0, 500); break;
            case 3: d.FixInterval = Math.Clamp(d.FixInterval + direction * 0.5, 0, 60); break;
            // Rounding to one decimal stops the tenths from gathering binary error: 0.1 + 0.2 is
            // stored as 0.3 and not as 0.30000000000000004.
            case 4: d.DropRate = Math.Clamp(Math.Round(d.DropRate + direction * 0.1, 1), 0, 1); break;
            // The bias stops at either end and does not wrap from 180 to -180.
            case 5: d.CompassBias = Math.Clamp(d.CompassBias + direction * 5, -180, 180); break;
            // The drift is multiplied by all the minutes since the start, so ten minutes into a
            // run one step moves the compass error by 5° at once.
            case 6: d.CompassDrift = Math.Clamp(d.CompassDrift + direction * 0.5f, -60, 60); break;
            default: break;
        }
    }

    public void HandleKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.GetKeyDown(Key.F4)) Visible = !Visible;
    }

    public void Draw(int windowWidth, int windowHeight)
    {
        if (!Visible || font() is not { } f) return;
        buttons.Clear();
        // Sizes scale with the window: 540 pixels wide gives 1, and the limits are reached at 324
        // and 1620 pixels.
        float unit = Math.Clamp(windowWidth / 540f, 0.6f, 3f);
        float size = 14 * unit;
        float line = size * 1.9f;
        var rows = Rows();
        float w = 330 * unit;
        // The three lines beyond the rows are the title and the two readings at the bottom; seven
        // rows at unit 1 make 10 × 26.6 + 16 = 282 pixels.
        float h = (rows.Length + 3) * line + 16 * unit;
        float x = windowWidth - w - 10 * unit, y = 10 * unit;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.05f, 8, Panel);
        float ty = y + 10 * unit;
        f.Draw("Simulator dials (F4)", new Vector2(x + 12 * unit, ty), size * 1.05f, Ink);
        ty += line;
        for (int i = 0; i < rows.Length; i++)
        {
            f.Draw(rows[i].Name, new Vector2(x + 12 * unit, ty), size, Dim);
            f.Draw(rows[i].Value, new Vector2(x + 160 * unit, ty), size, Ink);
            // The two buttons take 32 + 26 = 58 of these 70 units, which leaves a margin of 12 at
            // the panel's edge.
            float bx = x + w - 70 * unit;
            foreach (var (label, direction) in new[] { ("-", -1), ("+", 1) })
            {
                var box = new Rectangle(bx, ty - 3 * unit, 26 * unit, size + 6 * unit);
                Raylib.DrawRectangleRounded(box, 0.3f, 4, ButtonColour);
                f.Draw(label, new Vector2(bx + 9 * unit, ty), size, Ink);
                buttons.Add((box, i, direction));
                bx += 32 * unit;
            }
            ty += line;
        }
        f.Draw(string.Create(CultureInfo.InvariantCulture, $"fixes {location.Fixes}, lost {location.Dropped}, accuracy {location.Accuracy:0.#} m"), new Vector2(x + 12 * unit, ty), size * 0.9f, Dim);
        ty += line * 0.8f;
        f.Draw(string.Create(CultureInfo.InvariantCulture, $"compass off by {attitude.Error:0.0}° now"), new Vector2(x + 12 * unit, ty), size * 0.9f, Dim);
    }

    public bool HandleInput(HostInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!Visible) return false;
        foreach (var (box, dial, direction) in buttons)
        {
            if (!Raylib.CheckCollisionPointRec(input.Mouse, box)) continue;
            if (input.LeftPressed) Step(dial, direction);
            // Only the press steps the dial, so holding the button down does not repeat. The hold
            // and the release over a button are still claimed, to keep them from what lies
            // beneath; mere hovering is not.
            return input.LeftPressed || input.LeftDown || input.LeftReleased;
        }
        return false;
    }
}
