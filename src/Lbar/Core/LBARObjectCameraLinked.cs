using Lbar.Engine.Maths;
using Lbar.Engine.Objects;

namespace Lbar.Core;

/// <summary>Keeps a scene object at the camera's position, turned once to the camera's heading.</summary>
public sealed class LBARObjectCameraLinked : Behaviour
{
    public SceneObject? arCamera;
    public bool firstRun = true;

    public override void OnCreate() => arCamera ??= Engine.Find("ARCamera");

    public override void OnFrame()
    {
        if (arCamera is null || arCamera.IsDestroyed) arCamera = Engine.Find("ARCamera");
        if (arCamera is null) return;
        Object.Position = arCamera.Position;
        if (!firstRun) return;
        Object.Rotation = Rotation.FromEuler(0f, arCamera.EulerAngles.Y, 0f);
        firstRun = false;
    }
}
