using System.Numerics;
using Lbar.Engine.Input;
using Lbar.Engine.Objects;
using Lbar.Engine.Physics;

namespace Lbar.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's +z with +y up. Screen points are pixels from the
/// bottom-left corner. Matrices are for row vectors (System.Numerics), world → view → clip, with the
/// view looking down −z as graphics libraries expect (x is mirrored into view space accordingly).
/// </summary>
public sealed class Camera : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>The main camera is the one the scene is drawn from and taps are cast through.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 5000f;

    /// <summary>Width over height; null follows the screen.</summary>
    public float? AspectOverride { get; set; }

    public Color ClearColor { get; set; } = new(0f, 0f, 0f, 1f);

    /// <summary>Draw the background canvas and skip the clear colour (the AR camera over the camera picture).</summary>
    public bool ClearToBackground { get; set; } = true;

    private ScreenInfo ScreenOrDefault => World?.Screen ?? new ScreenInfo();

    public float Aspect => AspectOverride ?? (float)ScreenOrDefault.Width / Math.Max(1, ScreenOrDefault.Height);

    /// <summary>World to view: view space has x right, y up, and looks down −z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            // Our scene is left-handed (x east, y up, z north, forward +z). Flipping z maps it to a
            // right-handed view space that looks down −z, with x still to the right.
            Matrix4x4.Invert(Object.LocalToWorld, out var worldToLocal);
            return worldToLocal * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * Maths.Rotation.Deg2Rad, Aspect, NearClip, FarClip);

    /// <summary>A ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = ScreenOrDefault;
        float nx = screenPoint.X / Math.Max(1, screen.Width) * 2f - 1f;
        float ny = screenPoint.Y / Math.Max(1, screen.Height) * 2f - 1f;
        float tanHalf = MathF.Tan(FieldOfView * Maths.Rotation.Deg2Rad / 2f);
        var local = new Vector3(nx * tanHalf * Aspect, ny * tanHalf, 1f);
        var dir = Vector3.Normalize(Object.TransformDirection(local));
        return new Ray(Object.Position, dir);
    }

    /// <summary>Screen pixels (bottom-left origin) and depth along the view; z &lt; 0 means behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = ScreenOrDefault;
        var local = Object.InverseTransformPoint(world);
        var s = Object.LossyScale;
        local *= s; // undo the object's scale: the view is rigid
        float tanHalf = MathF.Tan(FieldOfView * Maths.Rotation.Deg2Rad / 2f);
        if (MathF.Abs(local.Z) < 1e-9f) return new Vector3(float.NaN, float.NaN, 0);
        float nx = local.X / (local.Z * tanHalf * Aspect);
        float ny = local.Y / (local.Z * tanHalf);
        return new Vector3((nx + 1f) / 2f * screen.Width, (ny + 1f) / 2f * screen.Height, local.Z);
    }

    /// <summary>The scene point at a screen point (pixels, bottom-left origin) and a depth along the view: the inverse of <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenAndDepth)
    {
        var screen = ScreenOrDefault;
        float nx = screenAndDepth.X / Math.Max(1, screen.Width) * 2f - 1f;
        float ny = screenAndDepth.Y / Math.Max(1, screen.Height) * 2f - 1f;
        float tanHalf = MathF.Tan(FieldOfView * Maths.Rotation.Deg2Rad / 2f);
        float z = screenAndDepth.Z;
        var local = new Vector3(nx * z * tanHalf * Aspect, ny * z * tanHalf, z);
        var s = Object.LossyScale;
        return Object.TransformPoint(new Vector3(local.X / s.X, local.Y / s.Y, local.Z / s.Z));
    }
}
