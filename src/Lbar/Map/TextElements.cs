using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Map;

/// <summary>Texts of the map scene may be screen texts or texts standing in the scene; both are set alike.</summary>
public static class TextElements
{
    public static void Set(SceneObject? holder, string text)
    {
        if (holder is null) return;
        if (holder.GetComponent<Text>() is { } screenText) screenText.Value = text;
        if (holder.GetComponent<WorldText>() is { } worldText) worldText.Text = text;
    }

    public static string Get(SceneObject? holder) =>
        holder?.GetComponent<Text>()?.Value ?? holder?.GetComponent<WorldText>()?.Text ?? "";
}
