using System.Numerics;
using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Device;

/// <summary>
/// Where the simulated camera's ground gets a blob shadow: under each anchored object (characters among
/// them) that shows something now, as wide as what it shows and fading as it rises off the ground.
/// </summary>
public static class AnchoredShadows
{
    /// <summary>Higher than this above the ground (metres), a thing casts no blob.</summary>
    public const float MaxLift = 3f;

    private const float MaxRadius = 8f;

    /// <summary>Adds the shadows of the scene's showing anchored objects within reach of the eye.</summary>
    public static void Collect(Scene scene, Vector3 eye, float reach, List<BlobShadow> into)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(into);
        // By index throughout: a foreach over a read-only list boxes its enumerator, and this runs every frame.
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], eye, reach, into);
    }

    private static void Visit(SceneObject o, Vector3 eye, float reach, List<BlobShadow> into)
    {
        if (!o.ActiveSelf) return;
        if (o.GetComponent<LBARObjectNew>() is not null)
        {
            if (Shadow(o, eye, reach) is { } s) into.Add(s);
            return;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], eye, reach, into);
    }

    private static BlobShadow? Shadow(SceneObject anchored, Vector3 eye, float reach)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        Extend(anchored, ref min, ref max);
        if (!float.IsFinite(min.X) || !float.IsFinite(max.X)) return null;
        var centre = new Vector3((min.X + max.X) / 2f, SimulatedCamera.GroundY, (min.Z + max.Z) / 2f);
        if (Vector2.Distance(new Vector2(centre.X, centre.Z), new Vector2(eye.X, eye.Z)) > reach) return null;
        float lift = min.Y - SimulatedCamera.GroundY;
        float strength = 0.55f * Math.Clamp(1f - lift / MaxLift, 0f, 1f);
        if (strength <= 0.02f) return null;
        float radius = Math.Clamp(0.5f * MathF.Max(max.X - min.X, max.Z - min.Z) * 0.75f, 0.25f, MaxRadius);
        return new BlobShadow(centre, radius, strength);
    }

    /// <summary>Grows the box by everything the object and its active children draw.</summary>
    private static void Extend(SceneObject o, ref Vector3 min, ref Vector3 max)
    {
        if (!o.ActiveSelf) return;
        var m = o.LocalToWorld;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer { Enabled: true, Mesh: { Vertices.Length: > 0 } mesh }:
                    var (lo, hi) = mesh.Bounds();
                    for (int k = 0; k < 8; k++)
                    {
                        var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
                        Include(Vector3.Transform(corner, m), ref min, ref max);
                    }
                    break;
                case SpriteRenderer { Enabled: true, Sprite: { } sprite }:
                    var size = sprite.WorldSize;
                    float x0 = -sprite.Pivot.X * size.X, y0 = -sprite.Pivot.Y * size.Y;
                    for (int k = 0; k < 4; k++)
                    {
                        var corner = new Vector3(x0 + ((k & 1) == 0 ? 0 : size.X), y0 + ((k & 2) == 0 ? 0 : size.Y), 0);
                        Include(Vector3.Transform(corner, m), ref min, ref max);
                    }
                    break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Extend(children[i], ref min, ref max);
    }

    private static void Include(Vector3 p, ref Vector3 min, ref Vector3 max)
    {
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
    }
}
