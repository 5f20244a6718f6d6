/*
 * Sorts its keys by time once, at construction, so that Evaluate can walk them in order and blend
 * the two on either side of a time.
 */
namespace Lbar.Engine.Rendering;

/// <summary>A colour that varies from 0 to 1 along a line, through keys blended linearly.</summary>
public sealed class Gradient
{
    public Gradient(params GradientKey[] keys)
    {
        // No keys gives constant white, so Keys is never empty and Evaluate can read its first and
        // last. The sort is stable: of two keys at 0.5, the first given rules at 0.5 and the
        // second just after it.
        Keys = keys.Length == 0 ? [new GradientKey(0, Color.White), new GradientKey(1, Color.White)] : keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<GradientKey> Keys { get; }

    public static Gradient Of(Color start, Color end) => new(new GradientKey(0, start), new GradientKey(1, end));

    public Color Evaluate(float t)
    {
        if (t <= Keys[0].Time) return Keys[0].Color;
        for (int i = 1; i < Keys.Count; i++)
        {
            if (t <= Keys[i].Time)
            {
                var a = Keys[i - 1];
                var b = Keys[i];
                float span = b.Time - a.Time;
                // With keys at 0 and 0.5, a time of 0.25 blends by 0.25 / 0.5 = 0.5, halfway.
                return Color.Lerp(a.Color, b.Color, span <= 0 ? 1 : (t - a.Time) / span);
            }
        }
        return Keys[^1].Color;
    }
}
