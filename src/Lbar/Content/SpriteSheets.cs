using Lbar.Engine.Rendering;

namespace Lbar.Content;

/// <summary>Procedural sprite sheets for flip-books.</summary>
public static class SpriteSheets
{
    /// <summary>
    /// A sheet of columns × rows cells, each its own hue with as many white dots as its place in reading order
    /// (top left first), so the flip-book's order can be seen and checked by pixel.
    /// </summary>
    public static Texture Numbered(int columns, int rows, int cellSize = 64)
    {
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        cellSize = Math.Max(16, cellSize);
        var t = new Texture(columns * cellSize, rows * cellSize, TextureFormat.Rgba32) { Name = $"sheet {columns}x{rows}" };
        int cells = columns * rows;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int n = r * columns + c;
                var background = Hue(n / (float)cells);
                int x0 = c * cellSize, y0 = r * cellSize;
                for (int y = 0; y < cellSize; y++)
                {
                    for (int x = 0; x < cellSize; x++) t.SetPixel(x0 + x, y0 + y, background);
                }
                Dots(t, x0, y0, cellSize, n + 1);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>The colour of cell n of a sheet, where its dots are not; lets a test read which cell shows.</summary>
    public static Color CellColour(int n, int cells) => Hue(n / (float)Math.Max(1, cells));

    private static void Dots(Texture t, int x0, int y0, int cellSize, int count)
    {
        int perRow = 4;
        int dot = Math.Max(2, cellSize / 10);
        int gap = cellSize / (perRow + 1);
        for (int i = 0; i < count && i < 16; i++)
        {
            int cx = x0 + gap * (1 + i % perRow);
            int cy = y0 + gap * (1 + i / perRow);
            for (int y = -dot / 2; y <= dot / 2; y++)
            {
                for (int x = -dot / 2; x <= dot / 2; x++) t.SetPixel(cx + x, cy + y, Color.White);
            }
        }
    }

    private static Color Hue(float h)
    {
        float r = Channel(h + 1f / 3), g = Channel(h), b = Channel(h - 1f / 3);
        return new Color(0.2f + 0.6f * r, 0.2f + 0.6f * g, 0.2f + 0.6f * b, 1f);
    }

    private static float Channel(float h)
    {
        h -= MathF.Floor(h);
        return Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1);
    }
}
