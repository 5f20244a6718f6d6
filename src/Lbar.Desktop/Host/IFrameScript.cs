namespace Lbar.Desktop.Host;

/// <summary>Drives the window host frame by frame in place of a person (a scenario).</summary>
public interface IFrameScript
{
    /// <summary>The fixed step of a scripted run, seconds per frame, on the virtual clock the host advances.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Called before each frame, after the frame's input was cleared; false ends the run.</summary>
    bool BeforeFrame();

    /// <summary>The window closed before the script was over.</summary>
    void Interrupt();

    /// <summary>The program's exit code once the script is over.</summary>
    int ExitCode { get; }
}
