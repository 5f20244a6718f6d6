namespace Lbar.Desktop.Tools;

/// <summary>A replay the timeline bar can hold, move and step.</summary>
internal interface ITimeline
{
    string Title { get; }

    /// <summary>Seconds into the replay.</summary>
    double Position { get; }

    /// <summary>Seconds the whole replay lasts.</summary>
    double Length { get; }

    bool Paused { get; set; }

    /// <summary>Where the replay stands, in words ("step 4 of 30: tap-at 270 480").</summary>
    string Detail { get; }

    /// <summary>Moves the replay to a time; a reason when it cannot go there.</summary>
    string? Seek(double seconds);

    /// <summary>While held, moves the replay on by one step.</summary>
    void Step();
}
