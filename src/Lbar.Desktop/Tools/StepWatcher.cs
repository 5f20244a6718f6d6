using System.Globalization;
using System.Text;

namespace Lbar.Desktop.Tools;

/// <summary>
/// Passes the scenario runner's report through and notes from its "step N (line L): …" lines which
/// step the replay is on, so the timeline can show and step it.
/// </summary>
public sealed class StepWatcher(TextWriter inner) : TextWriter
{
    private readonly StringBuilder line = new();

    /// <summary>The step the runner started last, from 1; 0 before the first.</summary>
    public int Step { get; private set; }

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        inner.Write(value);
        if (value != '\n')
        {
            line.Append(value);
            return;
        }
        Notice(line.ToString());
        line.Clear();
    }

    public override void Write(string? value)
    {
        if (value is null) return;
        foreach (char c in value) Write(c);
    }

    public override void WriteLine(string? value)
    {
        Write(value);
        Write('\n');
    }

    public override void Flush() => inner.Flush();

    private void Notice(string text)
    {
        if (!text.StartsWith("step ", StringComparison.Ordinal)) return;
        int end = text.IndexOf(' ', 5);
        if (end > 5 && int.TryParse(text.AsSpan(5, end - 5), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) Step = n;
    }
}
