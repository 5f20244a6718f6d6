using System.Numerics;
using Lbar.Engine.Objects;

namespace Lbar.Engine.Rendering;

/// <summary>A polyline in world space (or the object's space) with a width and a colour gradient along it.</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] points = [];

    public bool Enabled { get; set; } = true;
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Gradient ColorGradient { get; set; } = Gradient.Of(Color.White, Color.White);

    /// <summary>Bumped whenever the points change.</summary>
    public int Version { get; private set; }

    public int PositionCount
    {
        get => points.Length;
        set
        {
            if (value == points.Length) return;
            Array.Resize(ref points, Math.Max(0, value));
            Version++;
        }
    }

    public IReadOnlyList<Vector3> Points => points;

    public Vector3 GetPosition(int index) => points[index];

    public void SetPosition(int index, Vector3 p)
    {
        points[index] = p;
        Version++;
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length != points.Length) points = new Vector3[positions.Length];
        positions.CopyTo(points);
        Version++;
    }

    public Vector3 WorldPoint(int index) => UseWorldSpace ? points[index] : Object.TransformPoint(points[index]);

    protected override void CopyCollections() => points = (Vector3[])points.Clone();
}
