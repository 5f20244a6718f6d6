/*
 * Holds the look of a surface, with texture offset and scale stored as one pair per property name.
 * A name never set reads as zero offset and unit scale, and each setter reads the other half back
 * first so as to keep it. Clone gives a material whose settings change independently, though both
 * refer to the same Texture object.
 */
using System.Numerics;

namespace Lbar.Engine.Rendering;

/// <summary>How a surface is drawn: colour, an optional texture, and texture offset and scale by property name.</summary>
public sealed class Material
{
    public const string MainTexture = "_MainTex";

    private readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> textureTransforms = new(StringComparer.Ordinal);

    public string Name { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    public bool Lit { get; set; } = true;
    /// <summary>Drawn after opaque surfaces, blended by alpha.</summary>
    public bool Transparent { get; set; }
    public bool DoubleSided { get; set; }

    public Vector2 GetTextureOffset(string property) => textureTransforms.TryGetValue(property, out var t) ? t.Offset : Vector2.Zero;

    public Vector2 GetTextureScale(string property) => textureTransforms.TryGetValue(property, out var t) ? t.Scale : Vector2.One;

    /// <summary>
    /// On a new name, an offset of (0.5, 0) is stored with scale (1, 1).
    /// </summary>
    public void SetTextureOffset(string property, Vector2 offset) => textureTransforms[property] = (offset, GetTextureScale(property));

    public void SetTextureScale(string property, Vector2 scale) => textureTransforms[property] = (GetTextureOffset(property), scale);

    public Material Clone()
    {
        var m = new Material { Name = Name, Color = Color, Texture = Texture, Lit = Lit, Transparent = Transparent, DoubleSided = DoubleSided };
        // Copied pair by pair because sharing the dictionary would let a change to one material's
        // offsets move the other's.
        foreach (var kv in textureTransforms) m.textureTransforms[kv.Key] = kv.Value;
        return m;
    }
}
