using System.Numerics;
using Lbar.Engine.Objects;

namespace Lbar.Engine.Rendering;

/// <summary>A polyline in world space (or the object's space) with a width and a colour gradient along it.</summary>
public sealed class LineRenderer : Component
{
    // The storage outlives a shorter line: a path redrawn every frame with a changing number of
    // corners keeps writing into the same array instead of making a new one each time.
    private Vector3[] points = [];
    private int count;

    public bool Enabled { get; set; } = true;
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Gradient ColorGradient { get; set; } = Gradient.Of(Color.White, Color.White);

    /// <summary>Bumped whenever the points change.</summary>
    public int Version { get; private set; }

    /// <summary>The number of points; points added by a larger count start at the origin.</summary>
    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value == count) return;
            if (value > points.Length) Array.Resize(ref points, value);
            else if (value > count) Array.Clear(points, count, value - count);
            count = value;
            Version++;
        }
    }

    public ReadOnlySpan<Vector3> Points => points.AsSpan(0, count);

    public Vector3 GetPosition(int index) => Points[index];

    public void SetPosition(int index, Vector3 p)
    {
        points.AsSpan(0, count)[index] = p;
        Version++;
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length > points.Length) points = new Vector3[positions.Length];
        positions.CopyTo(points);
        count = positions.Length;
        Version++;
    }

    public Vector3 WorldPoint(int index) => UseWorldSpace ? Points[index] : Object.TransformPoint(Points[index]);

    protected override void CopyCollections() => points = Points.ToArray();
}
