using Lbar.Engine.Platform;

namespace Lbar.PrefsWriter;

/// <summary>
/// Write number i of the crash test: which key, which type and which value. Every write has a value of its
/// own, so a value read back tells exactly which write it came from.
/// </summary>
public static class WriteSchedule
{
    public const int KeyCount = 48;

    public static string Key(long i) => $"key{i % KeyCount}";

    public static string Type(long i) => (i % 3) switch
    {
        0 => "int",
        1 => "float",
        _ => "text",
    };

    /// <summary>The value as the writer reports it and as the checker reads it back.</summary>
    public static string Value(long i) => Type(i) switch
    {
        "int" => ((int)i).ToString(System.Globalization.CultureInfo.InvariantCulture),
        "float" => (i + 0.5f).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => $"text {i} " + new string((char)('a' + (int)(i % 26)), (int)(i % 200)),
    };

    public static void Apply(IPreferences prefs, long i)
    {
        switch (Type(i))
        {
            case "int":
                prefs.SetInt(Key(i), (int)i);
                break;
            case "float":
                prefs.SetFloat(Key(i), i + 0.5f);
                break;
            default:
                prefs.SetString(Key(i), Value(i));
                break;
        }
    }

    /// <summary>The key's value read back in the same text form, or null when the key is absent.</summary>
    public static string? ReadBack(IPreferences prefs, string key, string type)
    {
        if (!prefs.HasKey(key)) return null;
        return type switch
        {
            "int" => prefs.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "float" => prefs.GetFloat(key).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            _ => prefs.GetString(key),
        };
    }
}
