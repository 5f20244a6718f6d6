using System.Numerics;

namespace Lbar.Desktop.Device;

/// <summary>A soft dark disc on the ground under something standing there: centre on the ground, radius, and how dark at its middle (0 to 1).</summary>
public readonly record struct BlobShadow(Vector3 Centre, float Radius, float Strength);
