using System.Numerics;
using Lbar.Desktop.Layers;
using Lbar.Desktop.Rendering;
using Lbar.Engine.Platform;
using Raylib_cs;
using Lbar.Scenes;

namespace Lbar.Desktop.Platform;

/// <summary>
/// Short notices at the top of the window, over whatever scene is up: a transient one goes after a few
/// seconds, a standing one stays for the run. Anything may post (a save refused on the photo writer's
/// thread too); the layer draws on the frame thread. Never part of a photo; screenshots show it.
/// </summary>
public sealed class Toast(IClock clock) : IHostLayer, IToast
{
    /// <summary>How long a notice stays up.</summary>
    public const double ShowSeconds = 5;

    private const int MaxShown = 3;

    private static readonly Color Panel = RaylibColors.From(Palette.NoticePanel);
    private static readonly Color StandingPanel = RaylibColors.From(Palette.StandingNoticePanel);
    private static readonly Color Ink = RaylibColors.From(Palette.ToolInk);

    private readonly Lock gate = new();
    private readonly List<(string Text, string? Kind, double Until)> notices = [];
    private readonly List<Lbar.Engine.Rendering.TextLine> lines = [];
    private string? standing;

    /// <summary>The window's font chain, given once the window is open.</summary>
    internal FontChain? Font { get; set; }

    public bool PartOfAppPicture => false;

    /// <summary>What shows now: the standing line first, then the notices, oldest first.</summary>
    public IReadOnlyList<string> Current
    {
        get
        {
            lock (gate)
            {
                Expire();
                var all = new List<string>(notices.Count + 1);
                if (standing is not null) all.Add(standing);
                all.AddRange(notices.Select(n => n.Text));
                return all;
            }
        }
    }

    public void Show(string text) => Show(text, null);

    public void Show(string text, string? kind)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (gate)
        {
            Expire();
            // A refusal repeated while its notice is up keeps that one up instead of stacking copies of it,
            // and a newer notice of a kind takes the place of the older one.
            notices.RemoveAll(n => n.Text == text || (kind is not null && n.Kind == kind));
            notices.Add((text, kind, clock.Seconds + ShowSeconds));
            if (notices.Count > MaxShown) notices.RemoveAt(0);
        }
    }

    public void ShowStanding(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (gate) standing = text;
    }

    public void ClearStanding()
    {
        lock (gate) standing = null;
    }

    public bool HandleInput(HostInput input) => false;

    public void Draw(int windowWidth, int windowHeight)
    {
        var shown = Current;
        if (shown.Count == 0) return;
        string? standingNow;
        lock (gate) standingNow = standing;
        // The window gives its font chain before the first frame; without it there is nothing to draw with.
        if (Font is not { } font) return;
        float unit = Math.Clamp(windowWidth / 540f, 0.6f, 3f);
        float size = Math.Max(13f, 17 * unit);
        float pad = 10 * unit;
        float width = Math.Min(windowWidth - 24 * unit, 520 * unit);
        float x = (windowWidth - width) / 2f;
        float y = 14 * unit;
        bool first = standingNow is not null && shown[0] == standingNow;
        foreach (var text in shown)
        {
            FontSet.Wrap(font, text, size, width - 2 * pad, wrap: true, lines);
            float height = lines.Count * size * 1.25f + 2 * pad;
            Raylib.DrawRectangleRounded(new Rectangle(x, y, width, height), 0.25f, 8, first ? StandingPanel : Panel);
            float lineY = y + pad;
            foreach (var line in lines)
            {
                FontSet.Draw(font, text.AsSpan(line.Start, line.Length), new Vector2(x + pad, lineY), size, Ink);
                lineY += size * 1.25f;
            }
            y += height + 6 * unit;
            first = false;
        }
    }

    private void Expire()
    {
        double now = clock.Seconds;
        notices.RemoveAll(n => n.Until <= now);
    }
}
