using System.Globalization;

namespace Lbar.Game;

/// <summary>The game's one line of advice, in the player's language where the game has it, else in English.</summary>
public static class GameHints
{
    private static readonly Dictionary<string, string> WhatToDo = new(StringComparer.Ordinal)
    {
        ["en"] = "Follow the arrow to the nearest ghost, then take its photo",
        ["de"] = "Folge dem Pfeil zum nächsten Geist und mach ein Foto von ihm",
        ["fr"] = "Suivez la flèche jusqu'au fantôme le plus proche, puis photographiez-le",
        ["es"] = "Sigue la flecha hasta el fantasma más cercano y hazle una foto",
        ["it"] = "Segui la freccia fino al fantasma più vicino e scattagli una foto",
        ["nl"] = "Volg de pijl naar de dichtstbijzijnde geest en maak er een foto van",
        ["pt"] = "Siga a seta até ao fantasma mais próximo e tire-lhe uma foto",
        ["zh"] = "跟着箭头找到最近的幽灵，然后给它拍张照片",
        ["ja"] = "矢印に従っていちばん近いおばけまで歩き、写真を撮ろう",
        ["ko"] = "화살표를 따라 가장 가까운 유령에게 가서 사진을 찍으세요",
    };

    /// <summary>What to do, in the language of <paramref name="culture"/> (its parents tried in turn), else English.</summary>
    public static string WhatToDoIn(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            if (WhatToDo.TryGetValue(c.TwoLetterISOLanguageName, out var text)) return text;
        }
        return WhatToDo["en"];
    }
}
