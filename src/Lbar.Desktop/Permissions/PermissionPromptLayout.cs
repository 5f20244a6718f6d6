/*
 * Derives the prompt's card and button rectangles from the window size alone, so drawing and click
 * testing agree as long as both pass the same size.
 */
using System.Drawing;

namespace Lbar.Desktop.Permissions;

/// <summary>Where the prompt's parts sit in a window (pixels, top-left origin); shared by drawing and hit testing.</summary>
public readonly record struct PermissionPromptLayout(RectangleF Card, RectangleF Allow, RectangleF Deny, float FontSize, float Padding)
{
    public static PermissionPromptLayout For(int windowWidth, int windowHeight)
    {
        // A minimised or zero-sized window counts as one pixel, which keeps the scale and every
        // size above zero.
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        // The tighter direction sets the scale: 1080 by 960 gives min(2, 1) = 1, so a 460 by 250
        // card.
        float unit = Math.Min(w / 540f, h / 960f);
        float cardWidth = Math.Min(w - 32 * unit, 460 * unit);
        float cardHeight = 250 * unit;
        var card = new RectangleF((w - cardWidth) / 2, (h - cardHeight) / 2, cardWidth, cardHeight);
        float padding = 20 * unit;
        float buttonHeight = 48 * unit;
        // Three paddings go left, between and right of the buttons; at scale 1 each is (460 - 60)
        // / 2 = 200 wide.
        float buttonWidth = (cardWidth - 3 * padding) / 2;
        float buttonTop = card.Bottom - padding - buttonHeight;
        var deny = new RectangleF(card.Left + padding, buttonTop, buttonWidth, buttonHeight);
        var allow = new RectangleF(deny.Right + padding, buttonTop, buttonWidth, buttonHeight);
        return new PermissionPromptLayout(card, allow, deny, 20 * unit, padding);
    }
}
