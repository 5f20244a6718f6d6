using System.Collections.Concurrent;
using System.Globalization;

namespace Lbar.Core;

/// <summary>
/// The one rule by which markers and the guiding path write a distance: whole metres with "m", or
/// kilometres to one decimal with "km" once that rounds to more than 1 km.
/// </summary>
public static class DistanceText
{
    // Every billboard writes its distance again whenever the player moves, many times a second. Each text is
    // made once and handed out again after, so walking among a thousand markers makes no garbage. The metre
    // texts change every step and are all made at once; the kilometre texts, up to half the earth's
    // circumference, as they are first needed, a block of them at a time. Texts beyond that are made each time.
    private const int MetreTexts = 1051;
    private const int TenthsOfKilometres = 201_000;
    private const int BlockSize = 1024;

    private static readonly ConcurrentDictionary<string, Texts> BySeparator = new();
    private static volatile Texts? latest;

    public static string FromMetres(float metres)
    {
        // Kept in 32-bit arithmetic on purpose: 1050 m must land on 10.5 and round to even (1 km, not above 1).
        float tenths = MathF.Round(metres * 10f / 1000f, MidpointRounding.ToEven);
        float kilometres = tenths / 10f;
        if (kilometres > 1f)
        {
            return tenths < TenthsOfKilometres ? ForSeparator().Kilometres((int)tenths) : KilometresText(kilometres);
        }
        // Adding 0 turns a rounded -0 into 0, so a tiny negative reading never shows as "-0m".
        float whole = MathF.Round(metres, MidpointRounding.ToEven) + 0f;
        return whole is >= 0f and < MetreTexts ? ForSeparator().WholeMetres[(int)whole] : MetresText(whole);
    }

    private static string MetresText(float whole) => NumberText.Show(whole) + "m";

    private static string KilometresText(float kilometres) => NumberText.Show(kilometres) + "km";

    // Whole numbers show no separator but kilometres do, and a culture's separator may even be changed in place.
    private static Texts ForSeparator()
    {
        string separator = NumberFormatInfo.CurrentInfo.NumberDecimalSeparator;
        var texts = latest;
        if (texts is not null && texts.Separator == separator) return texts;
        texts = BySeparator.GetOrAdd(separator, static s => new Texts(s));
        latest = texts;
        return texts;
    }

    private sealed class Texts
    {
        private readonly string?[]?[] kilometres = new string?[]?[(TenthsOfKilometres + BlockSize - 1) / BlockSize];

        public Texts(string separator)
        {
            Separator = separator;
            WholeMetres = new string[MetreTexts];
            for (int i = 0; i < MetreTexts; i++) WholeMetres[i] = MetresText(i);
        }

        public string Separator { get; }

        public string[] WholeMetres { get; }

        // Two threads may both make a missing text; either copy is right, and a block is put in place only once.
        public string Kilometres(int tenths)
        {
            ref var block = ref kilometres[tenths / BlockSize];
            var texts = block ?? Interlocked.CompareExchange(ref block, new string?[BlockSize], null) ?? block;
            return texts[tenths % BlockSize] ??= KilometresText(tenths / 10f);
        }
    }
}
