namespace Lbar.Desktop.Camera;

/// <summary>
/// Three picture buffers of one size, passed between the thread that fills them and the frame thread that
/// shows them without locks or copies. The filler owns one, the frame thread one, and the third holds the
/// newest complete picture. A picture published before the frame thread took the one before replaces it
/// (that one is dropped, never queued), so the picture stays live. Neither side touches a buffer the other
/// owns, so a picture is never shown while it is being written; the same three buffers serve every frame.
/// </summary>
internal sealed class CameraFrameRing
{
    /// <summary>Set beside the middle buffer's index while it holds a picture the frame thread has not taken.</summary>
    private const int Fresh = 4;

    private readonly byte[][] buffers;
    private int back;
    private int front;
    private int middle;

    public CameraFrameRing(int width, int height, int bytesPerPixel)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerPixel);
        Width = width;
        Height = height;
        FrameBytes = checked(width * height * bytesPerPixel);
        buffers = [new byte[FrameBytes], new byte[FrameBytes], new byte[FrameBytes]];
        back = 0;
        middle = 1;
        front = 2;
    }

    public int Width { get; }

    public int Height { get; }

    public int FrameBytes { get; }

    /// <summary>Filling thread: the buffer to write the next picture into; it stays the filler's until <see cref="Publish"/>.</summary>
    public byte[] Back => buffers[back];

    /// <summary>
    /// Filling thread: <see cref="Back"/> now holds a complete picture; it becomes the newest and the filler gets
    /// another buffer. True when it replaced a picture the frame thread never took.
    /// </summary>
    public bool Publish()
    {
        int old = Interlocked.Exchange(ref middle, back | Fresh);
        back = old & ~Fresh;
        return (old & Fresh) != 0;
    }

    /// <summary>
    /// Frame thread: the newest complete picture, which stays unchanged until the next call that returns one;
    /// null when none was published since the last.
    /// </summary>
    public byte[]? Take()
    {
        if ((Volatile.Read(ref middle) & Fresh) == 0) return null;
        // Only the filler sets Fresh and only this thread clears it, so the exchange still gets a fresh picture.
        int old = Interlocked.Exchange(ref middle, front);
        front = old & ~Fresh;
        return buffers[front];
    }
}
