namespace Lbar.Engine.Timing;

/// <summary>Time as the behaviours see it during one frame.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds the last frame took (clamped to <see cref="MaxDeltaTime"/>).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds since the world started, read once at the start of the frame.</summary>
    public double TimeSinceStart { get; internal set; }

    /// <summary>Seconds since the active scene was opened.</summary>
    public double TimeSinceSceneLoad { get; internal set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>The fixed physics step.</summary>
    public float PhysicsStep { get; set; } = 0.02f;

    /// <summary>The longest frame time passed on: a stall of the host does not fling objects or run hundreds of physics steps.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Wall clock in milliseconds since the Unix epoch, from the same clock as the frame time.</summary>
    public long WallMilliseconds { get; internal set; }
}
