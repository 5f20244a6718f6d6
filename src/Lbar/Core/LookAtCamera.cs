using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Core;

/// <summary>Keeps a scene object facing a camera (the main camera unless the scene names one).</summary>
public sealed class LookAtCamera : Behaviour
{
    public Camera? lookAtCamera;
    public bool lookOnlyAtCreation;

    public override void OnCreate()
    {
        lookAtCamera ??= Engine.MainCamera;
        if (lookOnlyAtCreation) LookCam();
    }

    public override void OnFrame()
    {
        if (!lookOnlyAtCreation) LookCam();
    }

    /// <summary>Turns the object so its forward axis points at the camera, with the scene's up kept up.</summary>
    public void LookCam()
    {
        if (lookAtCamera is null || !lookAtCamera.IsAttached) return;
        Object.LookAt(lookAtCamera.Object.Position, Vector3.UnitY);
    }
}
