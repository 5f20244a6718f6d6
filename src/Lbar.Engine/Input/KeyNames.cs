namespace Lbar.Engine.Input;

/// <summary>Keys by the names a person writes them: the engine's name ("Enter", "F12", "A", "Alpha1"), a digit, or a common alias, any case.</summary>
public static class KeyNames
{
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (name.Length == 1 && char.IsDigit(name[0]))
        {
            key = Key.Alpha0 + (name[0] - '0');
            return true;
        }
        var aliases = name.ToUpperInvariant() switch
        {
            "RETURN" => "Enter",
            "ESC" => "Escape",
            "SHIFT" => "LeftShift",
            "CTRL" or "CONTROL" => "LeftControl",
            "ALT" => "LeftAlt",
            "DEL" => "Delete",
            _ => name,
        };
        return Enum.TryParse(aliases, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    /// <summary>Keys joined by "+" ("Ctrl+A"), in the order they go down; on failure the part that names no key.</summary>
    public static bool TryParseCombination(string combination, out IReadOnlyList<Key> keys, out string? unknown)
    {
        ArgumentNullException.ThrowIfNull(combination);
        var list = new List<Key>();
        keys = list;
        unknown = null;
        foreach (var part in combination.Split('+'))
        {
            if (!TryParse(part, out var key))
            {
                unknown = part;
                return false;
            }
            list.Add(key);
        }
        return true;
    }
}
