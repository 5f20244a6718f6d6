using Lbar.Engine.Rendering;
using Lbar.Map;

namespace Lbar.Content;

/// <summary>
/// Draws the packaged map icons: a coloured disc with a white ring and a short white label, one per
/// marker type the map page uses. The PNG files under Resources/map_icons are made from these (the
/// bench's map-icons command writes them again after a change here).
/// </summary>
public static class MapIconArt
{
    public const int Size = 64;

    /// <summary>Marker type (the resource path) → disc colour and label.</summary>
    private static readonly (string MarkerType, string Hex, string Label)[] Icons =
    [
        ("map_icons/information", "#2f855a", "i"),
        ("map_icons/cafe", "#8d5a2b", "C"),
        ("map_icons/toilet", "#2b6cb0", "WC"),
        ("map_icons/lookout", "#805ad5", "V"),
        ("map_icons/garden", "#38a169", "G"),
        ("map_icons/playground", "#d69e2e", "PL"),
        ("map_icons/picnic", "#2c7a7b", "PN"),
        ("map_icons/art", "#b83280", "A"),
        ("map_icons/parking", "#3c4a9e", "P"),
        ("map_icons/entrance", "#c05621", "E"),
        ("map_icons/first_aid", "#c53030", "+"),
        (MapIcons.Fallback, "#4a5568", "."),
    ];

    // 5 × 7 letters, "#" set.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['i'] = ["..#..", ".....", ".##..", "..#..", "..#..", "..#..", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", ".#.#.", ".#.#.", "..#.."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".###."],
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['+'] = [".....", "..#..", "..#..", "#####", "..#..", "..#..", "....."],
        ['.'] = [".....", ".....", ".###.", ".###.", ".###.", ".....", "....."],
    };

    /// <summary>Every icon with its resource path, the marker type it stands for: (path, picture).</summary>
    public static IEnumerable<(string Path, Texture Picture)> Pictures()
    {
        foreach (var (markerType, hex, label) in Icons) yield return (markerType, Draw(hex, label));
    }

    private static Texture Draw(string hex, string label)
    {
        var t = new Texture(Size, Size);
        var disc = Color.FromHex(hex);
        float c = (Size - 1) / 2f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // One pixel of soft edge so the disc does not look stepped at billboard size.
                float outer = Math.Clamp(31.5f - r, 0f, 1f);
                if (outer <= 0f) continue;
                var colour = r > 27.5f ? Color.White : disc;
                t.SetPixel(x, y, colour.WithAlpha(outer));
            }
        }
        int scale = label.Length == 1 ? 5 : 3;
        int width = label.Length * 5 * scale + (label.Length - 1) * scale;
        int left = (Size - width) / 2;
        int top = (Size - 7 * scale) / 2;
        for (int i = 0; i < label.Length; i++)
        {
            var rows = Glyphs[label[i]];
            int gx = left + i * 6 * scale;
            for (int row = 0; row < 7; row++)
            {
                for (int col = 0; col < 5; col++)
                {
                    if (rows[row][col] != '#') continue;
                    for (int dy = 0; dy < scale; dy++)
                    {
                        for (int dx = 0; dx < scale; dx++) t.SetPixel(gx + col * scale + dx, top + row * scale + dy, Color.White);
                    }
                }
            }
        }
        t.Apply();
        return t;
    }
}
