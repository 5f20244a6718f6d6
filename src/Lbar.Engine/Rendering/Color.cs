/*
 * Holds an immutable RGBA colour as floats and converts it to and from bytes and hex text. The
 * constructor checks no range, so components outside 0 to 1 survive until ToBytes clamps them.
 */
namespace Lbar.Engine.Rendering;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// Equals default(Color), whose alpha is 0 because the constructor's default of 1 does not
    /// apply there.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Orange = new(1, 0.5f, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the result between a and b; t = 1.5 gives b.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        // Six digits leave alpha at 255; digits past the eighth are ignored, and fewer than six
        // throw.
        return h.Length >= 8 ? FromBytes(P(0), P(2), P(4), P(6)) : FromBytes(P(0), P(2), P(4));
    }

    /// <summary>
    /// Rounds before clamping, so 0.5 gives 127.5 and then 128, and 1.2 gives 255.
    /// </summary>
    public (byte R, byte G, byte B, byte A) ToBytes() =>
        ((byte)Math.Clamp(MathF.Round(R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(G * 255), 0, 255),
         (byte)Math.Clamp(MathF.Round(B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(A * 255), 0, 255));
}
