/*
 * Checks the two ways ScriptText writes values into script source: texts as single-quoted literals
 * and numbers with a decimal point. Each literal is compared with its exact expected form, and the
 * theory also decodes it with Unescape to show that the id survives the round trip.
 */
using System.Globalization;
using Lbar.Map;

namespace Lbar.Tests.Map;

public sealed class MapScriptTextTests
{
    [Theory]
    [InlineData("poi-12", "'poi-12'")]
    [InlineData("it's", @"'it\'s'")]
    [InlineData("x'); alert(1); ('", @"'x\'); alert(1); (\''")]
    [InlineData("a\\'b", @"'a\\\'b'")]
    [InlineData("line\nbreak\u2028sep", @"'line\nbreak\u2028sep'")]
    [InlineData("</script>\"", @"'\u003c/script\u003e\""'")]
    [InlineData("Café 😀", "'Café 😀'")]
    [InlineData("", "''")]
    public void Ids_become_literals_that_cannot_end_early(string id, string expected)
    {
        var literal = ScriptText.StringLiteral(id);

        Assert.Equal(expected, literal);
        Assert.Equal(id, Unescape(literal));
    }

    [Fact]
    public void A_lone_surrogate_is_escaped()
    {
        // Half a surrogate pair isn't valid text by itself, so it is written as an escape, while a
        // complete pair such as the emoji above passes through unchanged.
        Assert.Equal(@"'a\ud800b'", ScriptText.StringLiteral("a\ud800b"));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-AU")]
    public void Numbers_use_a_point_in_every_culture(string culture)
    {
        // The current culture outlives the test body, so it is put back in the finally block even
        // when an assertion fails; otherwise later code could run under the wrong culture.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal("145.13239", ScriptText.Number(145.13239));
            // The result is rounded to 15 significant digits: ...3456789 becomes ...345679.
            Assert.Equal("-38.1656612345679", ScriptText.Number(-38.16566123456789));
            Assert.Equal("1E-05", ScriptText.Number(0.00001));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>Reads a single-quoted literal back the way a script engine would; fails on a quote that ends it early.</summary>
    private static string Unescape(string literal)
    {
        Assert.StartsWith("'", literal, StringComparison.Ordinal);
        Assert.EndsWith("'", literal, StringComparison.Ordinal);
        var sb = new System.Text.StringBuilder();
        for (int i = 1; i < literal.Length - 1; i++)
        {
            char c = literal[i];
            // An escaped quote never reaches this check, because the escape branch below steps
            // past it. Whatever arrives here unescaped would end or break the literal.
            Assert.False(c is '\'' or '\n' or '\r' or '\u2028' or '\u2029', $"unescaped {(int)c:x4} at {i}");
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            char e = literal[++i];
            switch (e)
            {
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    sb.Append((char)int.Parse(literal.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    // Skips the four hex digits; the loop's own increment then moves past the last
                    // of them.
                    i += 4;
                    break;
                // Covers the escaped quote, double quote and backslash, which stand for
                // themselves.
                default: sb.Append(e); break;
            }
        }
        return sb.ToString();
    }
}
