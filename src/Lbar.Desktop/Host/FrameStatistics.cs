namespace Lbar.Desktop.Host;

/// <summary>Frame times of the last few seconds: frames per second, median and 99th percentile, without allocating per frame.</summary>
public sealed class FrameStatistics
{
    private readonly double[] workMs;
    private readonly double[] intervalMs;
    private readonly double[] scratch;
    private int count;
    private int next;

    public FrameStatistics(int capacity = 600)
    {
        workMs = new double[capacity];
        intervalMs = new double[capacity];
        scratch = new double[capacity];
    }

    public int Count => count;

    /// <summary>Scene things drawn in the latest frame, and those left out as outside the camera's view.</summary>
    public int DrawnObjects { get; set; }

    public int CulledObjects { get; set; }

    /// <summary>Draw calls of the latest frame's meshes, sprites and texts.</summary>
    public int DrawCalls { get; set; }

    /// <summary>One frame: the time spent on it and the time since the previous frame began, in milliseconds.</summary>
    public void Add(double work, double interval)
    {
        workMs[next] = work;
        intervalMs[next] = interval;
        next = (next + 1) % workMs.Length;
        if (count < workMs.Length) count++;
    }

    public double FramesPerSecond
    {
        get
        {
            if (count == 0) return 0;
            double sum = 0;
            for (int i = 0; i < count; i++) sum += intervalMs[i];
            return sum <= 0 ? 0 : count * 1000.0 / sum;
        }
    }

    public double MedianMs => Percentile(0.5);

    public double P99Ms => Percentile(0.99);

    /// <summary>The frame work time at a fraction of the sorted recent frames (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        if (count == 0) return 0;
        Array.Copy(workMs, scratch, count);
        Array.Sort(scratch, 0, count);
        int rank = (int)Math.Ceiling(fraction * count) - 1;
        return scratch[Math.Clamp(rank, 0, count - 1)];
    }
}
