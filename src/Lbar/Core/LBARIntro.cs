using Lbar.Engine.Objects;
using Lbar.Scenes;

namespace Lbar.Core;

/// <summary>The intro screen before an AR experience; playing it starts the AR start-up.</summary>
public sealed class LBARIntro : Behaviour
{
    public void Play() => Engine.OpenScene(InitLBARScene.Name);
}
