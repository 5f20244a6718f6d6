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
    public static string Value(long i) => Value(i, Type(i));

    private static string Value(long i, string type) => type switch
    {
        "int" => ((int)i).ToString(System.Globalization.CultureInfo.InvariantCulture),
        "float" => (i + 0.5f).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => $"text {i} " + new string((char)('a' + (int)(i % 26)), (int)(i % 200)),
    };

    // ---- In frames, as a scene writes its default placements ----------------------------------------

    /// <summary>In frames, most writes are deferred texts; every 37th is an ordinary write, which commits them with it.</summary>
    public static bool IsDeferred(long i) => i % 37 != 0;

    /// <summary>In frames, the frame ends (and commits what waits) after every 23rd write.</summary>
    public static bool EndsFrame(long i) => i % 23 == 22;

    /// <summary>Whether the store is committed once write i has returned: an ordinary write, or the end of a frame.</summary>
    public static bool IsCommitPoint(long i) => !IsDeferred(i) || EndsFrame(i);

    public static string FrameType(long i) => IsDeferred(i) ? "text" : Type(i);

    public static string FrameValue(long i) => Value(i, FrameType(i));

    /// <summary>Write i in frames; true when the store has been committed after it.</summary>
    public static bool ApplyInFrames(IPreferences prefs, long i)
    {
        if (!IsDeferred(i))
        {
            Apply(prefs, i);
            return true;
        }
        prefs.SetStringDeferred(Key(i), FrameValue(i));
        if (!EndsFrame(i)) return false;
        if (!prefs.CommitDeferred()) throw new InvalidOperationException($"the frame ending with write {i} was not committed");
        return true;
    }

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
