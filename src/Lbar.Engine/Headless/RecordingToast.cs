using Lbar.Engine.Platform;

namespace Lbar.Engine.Headless;

/// <summary>A toast that draws nothing and keeps every text it was given, for tests to read.</summary>
public sealed class RecordingToast : IToast
{
    private readonly Lock gate = new();
    private readonly List<string> shown = [];
    private string? standing;

    public IReadOnlyList<string> Shown
    {
        get
        {
            lock (gate) return shown.ToArray();
        }
    }

    public string? Standing
    {
        get
        {
            lock (gate) return standing;
        }
    }

    public void Show(string text)
    {
        lock (gate) shown.Add(text ?? "");
    }

    public void ShowStanding(string text)
    {
        lock (gate) standing = text ?? "";
    }

    public void ClearStanding()
    {
        lock (gate) standing = null;
    }
}
