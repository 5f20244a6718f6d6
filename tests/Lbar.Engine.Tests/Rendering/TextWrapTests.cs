/*
 * Checks how WorldText breaks text into lines, cuts it with an ellipsis and lays it out again
 * after a change. Widths come from a measurer that gives each letter one unit at line height 1, so
 * a MaxWidth of 12 means twelve letters. The laid lines are ranges into the text plus an ellipsis
 * flag, and the tests rebuild the shown strings from them.
 */
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.Tests.Rendering;

public sealed class TextWrapTests
{
    // A letter a unit wide at size 1: widths read as letter counts.
    private static readonly FixedAdvanceTextMeasurer Letters = new(1f);

    /// <summary>
    /// A width or line count of 0 means no limit. The ellipsis takes up width too: in
    /// "Supercalifragilistic" at width 8 the last line keeps seven letters plus the ellipsis. A
    /// space left at the cut is dropped, so "ab " becomes "ab…".
    /// </summary>
    [Theory]
    [InlineData("The Miner", 12, 2, "The Miner")]
    [InlineData("The Keeper of the Bird", 12, 2, "The Keeper|of the Bird")]
    [InlineData("The Keeper of the Old Lighthouse", 12, 2, "The Keeper|of the Old…")]
    [InlineData("The Keeper of the Old Lighthouse", 12, 1, "The Keeper…")]
    [InlineData("Supercalifragilistic", 8, 2, "Supercal|ifragil…")]
    [InlineData("Ab cdefghijk", 4, 1, "Ab…")]
    [InlineData("a\nb\nc", 0, 2, "a|b…")]
    [InlineData("ab \ncd", 0, 1, "ab…")]
    [InlineData("a\n\nb", 5, 0, "a||b")]
    [InlineData("", 5, 2, "")]
    [InlineData("Grüße aus 東京 🙂 und mehr", 9, 2, "Grüße aus|東京 🙂 und…")]
    public void A_long_text_breaks_into_bounded_lines_and_ends_with_an_ellipsis(string text, float width, int lines, string expected)
    {
        var label = new SceneObject("Title").AddComponent(new WorldText { Text = text, LineHeight = 1f, MaxWidth = width, MaxLines = lines });
        var laid = label.LayOut(Letters);
        Assert.Equal(expected, string.Join("|", laid.Select(l => text.Substring(l.Start, l.Length) + (l.Ellipsis ? "…" : ""))));
        foreach (var line in laid)
        {
            var shown = text.Substring(line.Start, line.Length) + (line.Ellipsis ? "…" : "");
            // The stored width must include the ellipsis, or a cut line could run over the limit
            // unnoticed.
            Assert.Equal(TextWrap.Width(Letters, shown, 1f), line.Width);
            if (width > 0) Assert.True(line.Width <= width, $"'{shown}' is {line.Width} wide, over {width}");
        }
        var bounds = label.LocalBounds(Letters);
        // With a line height of 1, the height equals the number of lines.
        Assert.Equal(laid.Count, bounds.Height);
        Assert.True(width <= 0 || bounds.Width <= width);
        // The block is centred on y = 0: two lines span -1 to 1.
        Assert.Equal(-bounds.Height / 2f, bounds.Y);
    }

    [Fact]
    public void A_label_lays_itself_out_again_only_when_its_text_or_bounds_change()
    {
        var label = new SceneObject("Distance").AddComponent(new WorldText { Text = "35m", LineHeight = 1f });
        var first = label.LayOut(Letters);
        Assert.Equal(3f, first[0].Width);
        label.Text = "1.2km";
        // The new text is five letters wide; a kept layout would still say 3.
        Assert.Equal(5f, label.LayOut(Letters)[0].Width);
        label.MaxWidth = 3f;
        label.MaxLines = 1;
        var cut = label.LayOut(Letters);
        // Width 3 leaves room for two letters and the ellipsis.
        Assert.Equal("1.…", label.Text[..cut[0].Length] + (cut[0].Ellipsis ? "…" : ""));
        // A copy (a billboard made from the template) has lines of its own.
        var copy = Instantiate(label);
        copy.Text = "Another text";
        copy.LayOut(Letters);
        Assert.Equal("1.…", label.Text[..label.LayOut(Letters)[0].Length] + "…");
    }

    /// <summary>
    /// Cloning needs a world, so one is made just for that. It is disposed before the copy is
    /// returned, and the caller then does no more than set text on the copy and lay it out.
    /// </summary>
    private static WorldText Instantiate(WorldText original)
    {
        using var t = new Headless.TestWorld();
        t.Build(s => s.CreateObject("Scene"));
        return t.World.Instantiate(original.Object).GetComponent<WorldText>()!;
    }
}
