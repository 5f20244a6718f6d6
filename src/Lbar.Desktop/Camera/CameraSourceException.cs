namespace Lbar.Desktop.Camera;

/// <summary>A --camera value that names no camera, video file or known source; the message says which and why.</summary>
public sealed class CameraSourceException : Exception
{
    public CameraSourceException()
    {
    }

    public CameraSourceException(string message) : base(message)
    {
    }

    public CameraSourceException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
