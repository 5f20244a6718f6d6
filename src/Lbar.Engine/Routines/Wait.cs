using Lbar.Engine.Scenes;

namespace Lbar.Engine.Routines;

/// <summary>What a stepped routine yields. Yielding null also waits for the next frame.</summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resumes after the frame has been drawn, when its pixels can be read.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    public static Wait Seconds(double seconds) => new SecondsWait(seconds);

    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    public static Wait ForLoad(SceneLoad load) => new UntilWait(() => load.IsDone);
}

internal sealed class NextFrameWait : Wait;

internal sealed class EndOfFrameWait : Wait;

/// <summary>
/// A wait of seconds. One object may be reused by several yields, as a routine that waits the same
/// interval again and again does; each yield measures from its own moment.
/// </summary>
public sealed class SecondsWait(double seconds) : Wait
{
    public double Duration { get; } = seconds;
}

internal sealed class UntilWait(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
