/*
 * Turns seed files into fuzz inputs by editing a copy of one seed at byte level. The constructor
 * gathers a token list from the caller's words, the seeds' own text and the two string tables.
 * Next copies a seed into a list, and MutateOnce edits that list in place one to four times,
 * calling ReplaceNumber, Nesting and LongString for the larger edits. Every choice draws from one
 * shared Random, so adding, dropping or reordering a draw changes the inputs that follow for the
 * same seed number and corpus.
 */
using System.Text;

namespace Lbar.Fuzzing;

/// <summary>
/// Makes inputs from a seed corpus with a seeded random source, so a run can be repeated input by input:
/// bit flips, odd bytes, cut and doubled ranges, truncation, splices of two seeds, and insertions of the
/// reader's own tokens, huge and odd numbers, deep nesting and long strings.
/// </summary>
public sealed class Mutator
{
    private static readonly string[] Numbers =
    [
        "0", "-0", "1e999", "-1e999", "1e-999", "1.7976931348623157e308", "-1.7976931348623157e309", "4.9e-324",
        "2147483647", "2147483648", "-2147483649", "9223372036854775808", "18446744073709551616",
        "NaN", "Infinity", "-Infinity", "0x7fffffff", "1.", ".5", "+1", "--1", "1e", "1e+", "00012", "1_000",
        new string('9', 400), "0." + new string('0', 400) + "1", "1" + new string('0', 309),
    ];

    private static readonly string[] Odd =
    [
        "\0", "\\u0000", "\\ud800", "\\udfff", "\ud83d\ude00", "\u202e", "\ufeff", "\r\n", "\r", "\t", "\\", "\\\\", "\"", "'",
        "..", "../", "/", "%00", "%2e%2e%2f", "\u00e9", "\u0301", "\uffff",
    ];

    private static readonly int[] Interesting = [0, 1, 0x7F, 0x80, 0xFF, 0x00, 0x20, 0x22, 0x5C, 0x0A, 0x0D, 0xC0, 0xEF, 0xBF];

    private readonly Random random;
    private readonly IReadOnlyList<byte[]> seeds;
    /// <summary>
    /// UTF-8 form of the merged vocabulary; it can't be empty, since both tables go in even when
    /// the seeds hold no words.
    /// </summary>
    private readonly byte[][] tokens;

    public Mutator(int seed, IReadOnlyList<byte[]> seeds, IEnumerable<string> targetTokens)
    {
        ArgumentNullException.ThrowIfNull(seeds);
        if (seeds.Count == 0) throw new ArgumentException("a mutator needs at least one seed", nameof(seeds));
        random = new Random(seed);
        this.seeds = seeds;
        // Words and quoted names of the seeds themselves are the reader's vocabulary: keys, verbs, option names.
        var words = new HashSet<string>(targetTokens, StringComparer.Ordinal);
        foreach (var s in seeds) foreach (var w in Words(Encoding.UTF8.GetString(s))) words.Add(w);
        foreach (var n in Numbers) words.Add(n);
        foreach (var o in Odd) words.Add(o);
        // Sorted by ordinal because a set promises no order, and a drawn index must name the same
        // token in each run.
        tokens = [.. words.Order(StringComparer.Ordinal).Select(Encoding.UTF8.GetBytes)];
    }

    /// <summary>
    /// Shares the generator itself, so a caller's draws also move the sequence that Next reads.
    /// </summary>
    public Random Random => random;

    /// <summary>The next input: mostly one to four stacked mutations of a seed, now and then a seed as it is or plain noise.</summary>
    public byte[] Next()
    {
        // Of 100 rolls, 0 returns the seed unchanged, 1 returns 0 to 511 random bytes, and the
        // other 98 mutate.
        int roll = random.Next(100);
        var seed = seeds[random.Next(seeds.Count)];
        if (roll == 0) return seed.ToArray();
        if (roll == 1)
        {
            var noise = new byte[random.Next(0, 512)];
            random.NextBytes(noise);
            return noise;
        }
        var data = new List<byte>(seed);
        int count = 1 + random.Next(4);
        for (int i = 0; i < count; i++) MutateOnce(data);
        return [.. data];
    }

    private void MutateOnce(List<byte> data)
    {
        // An insertion point, so it may equal Count, meaning append. Cases that need an existing
        // byte are guarded by Count > 0; on empty data they fall through to the default, which
        // inserts a number.
        int at = random.Next(data.Count + 1);
        switch (random.Next(13))
        {
            case 0 when data.Count > 0:
                at = random.Next(data.Count);
                data[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[random.Next(data.Count)] = (byte)(random.Next(3) == 0 ? random.Next(256) : Interesting[random.Next(Interesting.Length)]);
                break;
            case 2 when data.Count > 0:
                {
                    int start = random.Next(data.Count);
                    // Removes at most about a quarter, clipped at the end: with 100 bytes and
                    // start 90, the drawn 1 to 25 becomes at most 10.
                    data.RemoveRange(start, Math.Min(data.Count - start, 1 + random.Next(Math.Max(1, data.Count / 4))));
                    break;
                }
            case 3 when data.Count > 0:
                {
                    int start = random.Next(data.Count);
                    int length = Math.Min(data.Count - start, 1 + random.Next(64));
                    var copy = data.GetRange(start, length);
                    // One time in ten the repeat count may reach 200, so a 64-byte range can add
                    // 12,800 bytes; otherwise it is 1 to 3.
                    int times = 1 + random.Next(random.Next(10) == 0 ? 200 : 3);
                    for (int t = 0; t < times; t++) data.InsertRange(at, copy);
                    break;
                }
            case 4:
            case 5:
                data.InsertRange(at, tokens[random.Next(tokens.Length)]);
                break;
            case 6 when data.Count > 0:
                // Cuts the tail from the insertion point. When that point is the end, it steps
                // back one, so at least one byte goes: of 10 bytes, 10 removes the last and 3
                // removes seven.
                data.RemoveRange(at == data.Count ? data.Count - 1 : at, data.Count - (at == data.Count ? data.Count - 1 : at));
                break;
            case 7:
                ReplaceNumber(data);
                break;
            case 8:
                data.InsertRange(at, Encoding.UTF8.GetBytes(Nesting()));
                break;
            case 9:
                data.InsertRange(at, Encoding.UTF8.GetBytes(LongString()));
                break;
            case 10:
                {
                    var other = seeds[random.Next(seeds.Count)];
                    if (other.Length == 0) break;
                    int from = random.Next(other.Length);
                    int length = Math.Min(other.Length - from, 1 + random.Next(other.Length));
                    // Half the time the splice overwrites instead of inserting, by first removing
                    // up to as many bytes as it will add.
                    if (data.Count > 0 && random.Next(2) == 0) data.RemoveRange(at == data.Count ? data.Count - 1 : at, Math.Min(length, data.Count - (at == data.Count ? data.Count - 1 : at)));
                    // The removal can leave the point past the end: with 10 bytes and point 10,
                    // byte 9 goes and the insert must land at 9.
                    data.InsertRange(Math.Min(at, data.Count), other.AsSpan(from, length).ToArray());
                    break;
                }
            case 11:
                data.InsertRange(at, Encoding.UTF8.GetBytes(Odd[random.Next(Odd.Length)]));
                break;
            default:
                data.InsertRange(at, Encoding.UTF8.GetBytes(Numbers[random.Next(Numbers.Length)]));
                break;
        }
    }

    /// <summary>Swaps a run of digits (with its sign, point and exponent) for a number that is awkward to read.</summary>
    private void ReplaceNumber(List<byte> data)
    {
        var digits = new List<int>();
        // Collects the first digit of each run. "12.5" gives two starts, and choosing the second
        // replaces just the "5".
        for (int i = 0; i < data.Count; i++) if (data[i] is >= (byte)'0' and <= (byte)'9' && (i == 0 || data[i - 1] is < (byte)'0' or > (byte)'9')) digits.Add(i);
        var number = Encoding.UTF8.GetBytes(Numbers[random.Next(Numbers.Length)]);
        if (digits.Count == 0)
        {
            data.InsertRange(random.Next(data.Count + 1), number);
            return;
        }
        int start = digits[random.Next(digits.Count)];
        if (start > 0 && data[start - 1] == (byte)'-') start--;
        // Runs on over any mix of digits, points, signs and exponent letters, so "2024-01-02"
        // taken from its first digit is replaced whole.
        int end = start + 1;
        while (end < data.Count && data[end] is (>= (byte)'0' and <= (byte)'9') or (byte)'.' or (byte)'e' or (byte)'E' or (byte)'+' or (byte)'-') end++;
        data.RemoveRange(start, end - start);
        data.InsertRange(start, number);
    }

    private string Nesting()
    {
        // A quarter of the draws go 1,000 to 19,999 levels deep, the rest 2 to 199.
        int depth = random.Next(4) == 0 ? random.Next(1000, 20_000) : random.Next(2, 200);
        string open = random.Next(4) switch { 0 => "[", 1 => "{\"a\":", 2 => "<a>", _ => "\"" };
        string close = open switch { "[" => "]", "{\"a\":" => "}", "<a>" => "</a>", _ => "\"" };
        var b = new StringBuilder(depth * (open.Length + close.Length) + 2);
        for (int i = 0; i < depth; i++) b.Append(open);
        if (random.Next(2) == 0) b.Append('1');
        // Half the results stay unclosed: depth 2 with "[" may give "[[1]]", "[[]]", "[[1" or
        // "[[".
        if (random.Next(2) == 0) for (int i = 0; i < depth; i++) b.Append(close);
        return b.ToString();
    }

    private string LongString()
    {
        int length = random.Next(5) == 0 ? random.Next(100_000, 1_100_000) : random.Next(100, 5000);
        // The last choice is printable ASCII and may be a quote or backslash, which breaks up the
        // quoted form below.
        char c = random.Next(4) switch { 0 => 'a', 1 => ' ', 2 => '\u00e9', _ => (char)random.Next(0x20, 0x7F) };
        var body = new string(c, length);
        return random.Next(2) == 0 ? "\"" + body + "\"" : body;
    }

    /// <summary>
    /// Yields runs of 2 to 39 letters, digits, "_", "-" or "$"; longer runs are dropped whole, not
    /// cut. From "max-size: 5" comes "max-size", while "5" is too short.
    /// </summary>
    private static IEnumerable<string> Words(string text)
    {
        var b = new StringBuilder();
        foreach (char c in text)
        {
            if (char.IsLetterOrDigit(c) || c is '_' or '-' or '$')
            {
                b.Append(c);
                continue;
            }
            if (b.Length is > 1 and < 40) yield return b.ToString();
            b.Clear();
        }
        // A word that reaches the end of the text has no separator after it, so it is yielded
        // here.
        if (b.Length is > 1 and < 40) yield return b.ToString();
    }
}
