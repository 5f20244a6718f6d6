using System.Collections;
using Lbar.Engine;
using Lbar.Engine.Routines;
using Lbar.Engine.Scenes;

namespace Lbar.Core;

/// <summary>
/// Loads a scene in the background and lets it in once it has loaded: the loaded scene replaces the
/// current one. A stepped routine, so the frame goes on while it loads.
/// </summary>
public static class BackgroundSceneLoader
{
    /// <param name="started">Hears the load as soon as it has begun, for progress displays.</param>
    public static IEnumerator Load(World world, string sceneName, Action<SceneLoad>? started = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var load = world.LoadSceneInBackground(sceneName);
        started?.Invoke(load);
        // The library logs an unknown name; such a load never finishes, so there is nothing to wait for.
        if (!load.IsKnown) yield break;
        load.AllowActivation = false;
        while (load.Progress < 0.9f) yield return Wait.NextFrame;
        load.AllowActivation = true;
        yield return Wait.ForLoad(load);
    }
}
