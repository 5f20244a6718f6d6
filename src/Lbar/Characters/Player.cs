using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Characters;

/// <summary>
/// A flip-book: shows the cells of a sprite sheet on a material one after another, left to right and top to
/// bottom, by moving the main texture's offset. Each tick of its clock shows the next cell, so a slow frame
/// rate slows the flip-book down rather than skipping cells. A sheet of 0 or fewer columns or rows counts as one.
/// </summary>
public sealed class Player : Behaviour
{
    public Material? material;
    public int uvTieX = 1;
    public int uvTieY = 1;
    public int fps = 10;
    public Vector2 size;
    public float iX;
    public float iY = 1;
    public int lastIndex = -1;

    private int Columns => Math.Max(1, uvTieX);

    private int Rows => Math.Max(1, uvTieY);

    public override void OnCreate()
    {
        size = new Vector2(1f / Columns, 1f / Rows);
        material?.SetTextureScale(Material.MainTexture, size);
    }

    public override void OnFrame()
    {
        // In 64 bits, so a long-running scene or a large rate cannot wrap the clock into negative frames.
        long tick = (long)(Engine.Time.TimeSinceSceneLoad * fps);
        int k = (int)(tick % (Columns * Rows));
        if (k == lastIndex) return;
        var offset = new Vector2(iX * size.X, 1 - size.Y * iY);
        iX += 1;
        if (iX >= Columns)
        {
            iX = 0;
            if (Rows > 1) iY += 1;
        }
        if (iY > Rows) iY = 1;
        material?.SetTextureOffset(Material.MainTexture, offset);
        lastIndex = k;
    }
}
