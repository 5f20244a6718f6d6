using System.Numerics;
using Lbar.Engine.Input;
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;

namespace Lbar.Characters;

/// <summary>
/// A viewer rig for looking at the bird outside the AR view: it follows a target, orbits with the
/// secondary mouse button held, and zooms with the wheel.
/// </summary>
public sealed class CassoearyCameraScript : Behaviour
{
    public SceneObject? target;

    /// <summary>The camera's object, a child of the rig.</summary>
    public SceneObject? cassowaryCamera;

    public float cameraAngleX = 180f;

    public float cameraAngleY;

    public float cameraDistance = 3f;

    public void TargetSet(SceneObject aTarget) => target = aTarget;

    public override void OnCreate()
    {
        CameraRotationX();
        CameraRotationY();
    }

    public override void OnFrame()
    {
        var input = Engine.Input;
        if (input.GetMouseButton(MouseButtons.Right))
        {
            cameraAngleY += input.GetAxis(InputAxis.MouseX);
            cameraAngleX += input.GetAxis(InputAxis.MouseY);
        }
        CameraRotationX();
        CameraRotationY();
        cameraDistance += Engine.Time.DeltaTime * input.GetAxis(InputAxis.MouseScrollWheel);
        if (cassowaryCamera is not null) cassowaryCamera.LocalPosition = new Vector3(0, cameraDistance, -2f * cameraDistance);
    }

    public override void OnPhysicsStep()
    {
        if (target is null) return;
        float t = MathF.Min(Engine.Time.PhysicsStep * 10f, 1f);
        Object.Position = VectorMath.Lerp(Object.Position, target.Position, t);
    }

    public void CameraRotationX() => ApplyRotation();

    public void CameraRotationY() => ApplyRotation();

    private void ApplyRotation() => Object.LocalEulerAngles = new Vector3(cameraAngleX + 180f, 360f - cameraAngleY, 0f);
}
