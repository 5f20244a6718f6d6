using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Tests;

/// <summary>Billboard labels as the screen shows them: their drawn blocks projected through the camera.</summary>
internal static class LabelRects
{
    /// <summary>The drawn labels of a group's billboards that are on the screen, named billboard/label 'text'.</summary>
    public static List<(string Name, RectF Rect)> Drawn(SceneObject group, Camera camera, ITextMeasurer measurer)
    {
        var labels = new List<(string Name, RectF Rect)>();
        foreach (var billboard in group.Children)
        {
            foreach (var text in billboard.GetComponentsInChildren<WorldText>())
            {
                if (!text.IsDrawn || !OnScreen(camera, text, measurer, out var rect)) continue;
                labels.Add(($"{billboard.Name}/{text.Object.Name} '{text.Text}'", rect));
            }
        }
        return labels;
    }

    /// <summary>Every pair of labels that overlap each other, and every label over a control.</summary>
    public static IEnumerable<string> Overlaps(List<(string Name, RectF Rect)> labels, IEnumerable<(string Name, RectF Rect)> controls)
    {
        for (int i = 0; i < labels.Count; i++)
        {
            for (int j = i + 1; j < labels.Count; j++)
            {
                if (labels[i].Rect.Overlaps(labels[j].Rect)) yield return $"{labels[i].Name} {labels[i].Rect} over {labels[j].Name} {labels[j].Rect}";
            }
            foreach (var (name, rect) in controls)
            {
                if (labels[i].Rect.Overlaps(rect)) yield return $"{labels[i].Name} {labels[i].Rect} over {name} {rect}";
            }
        }
    }

    /// <summary>The box round a text's drawn block (its edge included) on the screen, when it is in front of the camera and on the screen.</summary>
    private static bool OnScreen(Camera camera, WorldText text, ITextMeasurer measurer, out RectF rect)
    {
        var local = text.LocalBounds(measurer);
        float edge = text.Outline is { } o ? o.Width * text.LineHeight : 0f;
        var corners = new[]
        {
            new Vector3(local.X - edge, local.Y - edge, 0), new Vector3(local.XMax + edge, local.Y - edge, 0),
            new Vector3(local.X - edge, local.YMax + edge, 0), new Vector3(local.XMax + edge, local.YMax + edge, 0),
        }.Select(c => camera.WorldToScreenPoint(text.Object.TransformPoint(c))).ToArray();
        rect = default;
        if (corners.Any(c => c.Z <= 0)) return false;
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
        rect = new RectF(x0, y0, x1 - x0, y1 - y0);
        var screen = camera.World!.Screen;
        return x1 > 0 && x0 < screen.Width && y1 > 0 && y0 < screen.Height;
    }
}
