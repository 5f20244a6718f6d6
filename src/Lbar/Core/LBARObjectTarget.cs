using Lbar.Engine.Objects;

namespace Lbar.Core;

/// <summary>Names the part of a character that the photo and the detector aim at.</summary>
public sealed class LBARObjectTarget : Behaviour
{
    public SceneObject? targetGO;
    public string findObjectName = "";

    public override void OnFrame()
    {
        if (targetGO is not null || string.IsNullOrEmpty(findObjectName)) return;
        // Searched again every frame until the object shows; the log line marks the moment it is found.
        targetGO = Engine.Find(findObjectName);
        if (targetGO is not null) Engine.Log.Write("set game object");
    }
}
