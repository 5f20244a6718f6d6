namespace Lbar.Engine.Platform;

/// <summary>
/// The one clock of a run. The window host reads real time; tests and scenarios use a virtual clock
/// advanced by a fixed step, so waits of seconds and the wall clock are exact.
/// </summary>
public interface IClock
{
    /// <summary>Seconds since the clock began.</summary>
    double Seconds { get; }
    /// <summary>Wall clock in milliseconds since the Unix epoch.</summary>
    long WallMilliseconds { get; }
}
