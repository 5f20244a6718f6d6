using System.Numerics;

namespace Lbar.Engine.Rendering;

/// <summary>
/// The six planes of what a camera sees, for throwing away what it cannot: a sphere wholly outside one
/// plane is out of sight. Planes face inwards and are normalised, so a plane's value at a point is its
/// distance in scene metres.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane left;
    private readonly Plane right;
    private readonly Plane bottom;
    private readonly Plane top;
    private readonly Plane near;
    private readonly Plane far;

    /// <summary>
    /// From a world-to-clip matrix for row vectors whose clip depth runs from 0 to 1 (the camera's
    /// <see cref="Camera.ViewMatrix"/> × <see cref="Camera.ProjectionMatrix"/>).
    /// </summary>
    public Frustum(Matrix4x4 worldToClip)
    {
        var m = worldToClip;
        // Clip coordinates are the point times the matrix's columns; each plane is a sum of two of them.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalised(w + x);
        right = Normalised(w - x);
        bottom = Normalised(w + y);
        top = Normalised(w - y);
        near = Normalised(z);
        far = Normalised(w - z);
    }

    public static Frustum Of(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return new Frustum(camera.ViewMatrix * camera.ProjectionMatrix);
    }

    /// <summary>Whether any part of the sphere may be in sight (a sphere near a corner may still be outside).</summary>
    public bool Intersects(Vector3 centre, float radius) =>
        Inside(left, centre, radius) && Inside(right, centre, radius) && Inside(bottom, centre, radius)
        && Inside(top, centre, radius) && Inside(near, centre, radius) && Inside(far, centre, radius);

    private static bool Inside(Plane p, Vector3 c, float r) => Vector3.Dot(p.Normal, c) + p.D >= -r;

    private static Plane Normalised(Vector4 v)
    {
        float length = new Vector3(v.X, v.Y, v.Z).Length();
        // A degenerate matrix gives no plane to cut by: one that keeps everything.
        if (length < 1e-12f || !float.IsFinite(length)) return new Plane(Vector3.Zero, 1);
        return new Plane(v.X / length, v.Y / length, v.Z / length, v.W / length);
    }
}
