namespace Lbar.Engine.Scenes;

/// <summary>A scene loading in the background. It replaces the current scene once loaded and allowed to activate.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName, bool known)
    {
        SceneName = sceneName;
        IsKnown = known;
    }

    public string SceneName { get; }

    /// <summary>False when the library has no scene of that name: such a load never finishes.</summary>
    public bool IsKnown { get; }

    /// <summary>When false, loading stops at 0.9 and the scene waits to be let in.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>0 to 0.9 while loading, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the loaded scene has replaced the current one.</summary>
    public bool IsDone { get; internal set; }

    internal int FramesLeft { get; set; } = 1;
}
