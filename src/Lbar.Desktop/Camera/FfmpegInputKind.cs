/*
 * Chooses which ffmpeg input arguments and scaling filter FfmpegInput returns.
 */
namespace Lbar.Desktop.Camera;

public enum FfmpegInputKind
{
    Webcam,
    File,
    TestSource,
}
