namespace Lbar.Engine.Rendering;

/// <summary>
/// Breaks a text into lines that fit a width: at spaces, inside a word longer than the width, and at line
/// breaks. With a most number of lines, the text that does not fit ends the last line with "…", cut back
/// until line and ellipsis fit the width. The lines are spans into the text, so nothing is allocated.
/// </summary>
public static class TextWrap
{
    public const char Ellipsis = '\u2026';

    /// <summary>The width of a text on one line.</summary>
    public static float Width(ITextMeasurer measurer, ReadOnlySpan<char> text, float size)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += measurer.Advance(r.Value, size);
        return w;
    }

    /// <param name="maxWidth">The width lines must fit; zero, negative or infinite: lines end only at line breaks.</param>
    /// <param name="maxLines">The most lines; zero or negative: no limit.</param>
    public static void Lines(ITextMeasurer measurer, string text, float size, float maxWidth, int maxLines, List<TextLine> lines)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(lines);
        lines.Clear();
        bool wrap = maxWidth > 0f && float.IsFinite(maxWidth);
        int start = 0;
        while (true)
        {
            int newline = text.IndexOf('\n', start);
            int end = newline < 0 ? text.Length : newline;
            if (wrap) SplitParagraph(measurer, text, start, end, size, maxWidth, lines);
            else lines.Add(Line(measurer, text, start, end - start, size));
            if (newline < 0 || (maxLines > 0 && lines.Count > maxLines)) break;
            start = newline + 1;
        }
        if (maxLines > 0 && lines.Count > maxLines) Truncate(measurer, text, size, wrap ? maxWidth : float.PositiveInfinity, maxLines, lines);
    }

    private static TextLine Line(ITextMeasurer measurer, string text, int start, int length, float size) =>
        new(start, length, Width(measurer, text.AsSpan(start, length), size), false);

    private static void SplitParagraph(ITextMeasurer measurer, string text, int start, int end, float size, float width, List<TextLine> lines)
    {
        if (start == end)
        {
            lines.Add(new TextLine(start, 0, 0f, false));
            return;
        }
        int lineStart = start;
        int lastBreak = -1;
        float w = 0;
        int i = start;
        while (i < end)
        {
            char c = text[i];
            int step = char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            int cp = step == 2 ? char.ConvertToUtf32(c, text[i + 1]) : char.IsSurrogate(c) ? 0xFFFD : c;
            float a = measurer.Advance(cp, size);
            if (c == ' ') lastBreak = i;
            if (w + a > width && i > lineStart && c != ' ')
            {
                if (lastBreak >= lineStart)
                {
                    lines.Add(Line(measurer, text, lineStart, lastBreak - lineStart, size));
                    lineStart = lastBreak + 1;
                }
                else
                {
                    lines.Add(Line(measurer, text, lineStart, i - lineStart, size));
                    lineStart = i;
                }
                lastBreak = -1;
                w = Width(measurer, text.AsSpan(lineStart, i - lineStart), size);
                continue;
            }
            w += a;
            i += step;
        }
        lines.Add(Line(measurer, text, lineStart, end - lineStart, size));
    }

    private static void Truncate(ITextMeasurer measurer, string text, float size, float width, int maxLines, List<TextLine> lines)
    {
        lines.RemoveRange(maxLines, lines.Count - maxLines);
        var last = lines[maxLines - 1];
        float ellipsis = measurer.Advance(Ellipsis, size);
        int length = TrimEnd(text, last.Start, last.Length);
        float w = Width(measurer, text.AsSpan(last.Start, length), size);
        while (length > 0 && w + ellipsis > width)
        {
            int end = last.Start + length;
            int step = length >= 2 && char.IsLowSurrogate(text[end - 1]) && char.IsHighSurrogate(text[end - 2]) ? 2 : 1;
            w -= Width(measurer, text.AsSpan(end - step, step), size);
            length -= step;
        }
        length = TrimEnd(text, last.Start, length);
        w = Width(measurer, text.AsSpan(last.Start, length), size);
        lines[maxLines - 1] = new TextLine(last.Start, length, w + ellipsis, true);
    }

    // "Old …" reads as a gap, "Old…" as a cut.
    private static int TrimEnd(string text, int start, int length)
    {
        while (length > 0 && char.IsWhiteSpace(text[start + length - 1])) length--;
        return length;
    }
}
