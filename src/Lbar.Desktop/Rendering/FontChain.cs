using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// A font made of faces in order of preference: each character is drawn by the first face that has a
/// glyph for it, so Latin and Cyrillic come from the first face and Chinese, Japanese, Korean and emoji
/// from the faces after it. The faces learn their characters from the texts drawn: a text with
/// characters not seen before has them placed in their faces' atlases once, before it is measured or
/// drawn; every later frame finds them there. A character no face has is drawn as the first face's "?".
/// </summary>
internal sealed class FontChain : IDisposable, Lbar.Engine.Rendering.ITextMeasurer
{
    private const int Missing = -1;
    private const int Invisible = -2;

    private readonly FontFace[] faces;
    private readonly Dictionary<int, int> faceOf = [];
    private readonly List<int> fresh = [];

    /// <param name="faces">The faces, the first one whole-heartedly (its file present), the rest as fallbacks.</param>
    /// <param name="preload">Characters the first face rasterises at once (the common Latin ones).</param>
    public FontChain(IReadOnlyList<FontFace> faces, IEnumerable<int> preload)
    {
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Count == 0) throw new ArgumentException("A font chain needs at least one face.", nameof(faces));
        this.faces = [.. faces];
        var first = this.faces[0];
        _ = first.Available;
        first.MatchEm(first.EmPerLineHeight, first.BaselinePerLineHeight);
        Resolve([.. preload]);
    }

    public FontFace Primary => faces[0];

    /// <summary>Makes sure every character of a text has its glyph (or is known to have none).</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (!faceOf.ContainsKey(r.Value)) fresh.Add(r.Value);
        }
        if (fresh.Count == 0) return;
        var found = fresh.ToArray();
        fresh.Clear();
        Resolve(found);
    }

    private void Resolve(int[] codepoints)
    {
        var perFace = new List<int>[faces.Length];
        foreach (int cp in codepoints)
        {
            if (faceOf.ContainsKey(cp)) continue;
            if (IsInvisible(cp))
            {
                faceOf[cp] = Invisible;
                continue;
            }
            int face = FirstFaceWith(cp);
            faceOf[cp] = face;
            if (face >= 0 && !faces[face].Holds(cp)) (perFace[face] ??= []).Add(cp);
        }
        var lost = new List<int>();
        bool flushed = false;
        for (int f = 0; f < faces.Length; f++)
        {
            if (perFace[f] is not { } wanted) continue;
            if (!flushed)
            {
                // Quads drawn so far still point at the atlases about to be replaced: draw them first.
                Rlgl.DrawRenderBatchActive();
                flushed = true;
            }
            if (faces[f].Add(wanted)) continue;
            // The face turned out unusable: its characters go to the faces after it.
            foreach (var (cp, at) in faceOf)
            {
                if (at == f) lost.Add(cp);
            }
        }
        if (lost.Count == 0) return;
        foreach (int cp in lost) faceOf.Remove(cp);
        Resolve([.. lost]);
    }

    private int FirstFaceWith(int cp)
    {
        for (int f = 0; f < faces.Length; f++)
        {
            var face = faces[f];
            if (f > 0 && !face.Available) continue;
            if (!face.Has(cp)) continue;
            if (f > 0) face.MatchEm(faces[0].EmPerLineHeight, faces[0].BaselinePerLineHeight);
            return f;
        }
        return Missing;
    }

    /// <summary>Marks that change the letters around them or join them, with no glyph of their own.</summary>
    internal static bool IsInvisible(int cp) =>
        cp < 32 || cp is 0x7F or 0xAD or (>= 0x200B and <= 0x200F) or (>= 0x2060 and <= 0x2064) or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF
            or (>= 0xE0100 and <= 0xE01EF) or (>= 0xE0020 and <= 0xE007F);

    /// <summary>The face and character that stand for a character: its own face, or the first face's "?".</summary>
    private (FontFace? Face, int Codepoint) Lookup(int cp)
    {
        if (!faceOf.TryGetValue(cp, out int f))
        {
            // Not required before drawing: the same as a character no face has, until a text requires it.
            f = Missing;
        }
        return f switch
        {
            Invisible => (null, cp),
            Missing => (faces[0], '?'),
            _ => (faces[f], cp),
        };
    }

    public float Advance(int codepoint, float size)
    {
        var (face, cp) = Lookup(codepoint);
        return face?.Advance(cp, size) ?? 0f;
    }

    // Texts measured before they are drawn (labels laid out in the frame) bring their characters in here.
    float Lbar.Engine.Rendering.ITextMeasurer.Advance(int codepoint, float size)
    {
        if (!faceOf.ContainsKey(codepoint) && Rune.IsValid(codepoint))
        {
            Span<char> chars = stackalloc char[2];
            Require(chars[..new Rune(codepoint).EncodeToUtf16(chars)]);
        }
        return Advance(codepoint, size);
    }

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        Require(text);
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value, size);
        return w;
    }

    /// <summary>A character's glyph for a pen at the top-left of its line (y down); false when it has no ink.</summary>
    public bool Place(int codepoint, Vector2 pen, float size, out Texture2D texture, out Rectangle source, out Rectangle box)
    {
        var (face, cp) = Lookup(codepoint);
        if (face is null || cp == ' ')
        {
            texture = default;
            source = box = default;
            return false;
        }
        return face.Place(cp, pen, size, out texture, out source, out box);
    }

    /// <summary>One line of text with its top-left at a point.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        Require(text);
        var pen = topLeft;
        foreach (var r in text.EnumerateRunes())
        {
            if (Place(r.Value, pen, size, out var texture, out var source, out var box))
            {
                Raylib.DrawTexturePro(texture, source, box, Vector2.Zero, 0f, color);
            }
            pen.X += Advance(r.Value, size);
        }
    }

    /// <summary>The most pen offsets <see cref="OutlineOffsets"/> gives.</summary>
    public const int MaxOutlineOffsets = 16;

    /// <summary>
    /// The pen offsets an outline of a radius is drawn at, the letters stamped in its colour at each: a ring
    /// of eight, and for a wide edge (over one and a half units) a second ring halfway in, so no gap opens
    /// between the stamps at the corners.
    /// </summary>
    public static int OutlineOffsets(float radius, Span<Vector2> offsets)
    {
        int n = 0;
        int rings = radius > 1.5f ? 2 : 1;
        for (int ring = 0; ring < rings; ring++)
        {
            float r = ring == 0 ? radius : radius * 0.5f;
            float turn = ring == 0 ? 0f : MathF.PI / 8f;
            for (int k = 0; k < 8; k++)
            {
                float a = turn + k * MathF.PI / 4f;
                offsets[n++] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
        }
        return n;
    }

    public void Dispose()
    {
        foreach (var f in faces) f.Dispose();
    }
}
