using System.Numerics;
using Lbar.Core;
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;

namespace Lbar.Desktop.Scenes;

/// <summary>
/// The benchmark's eye: makes the venue the scene origin (not the demo start), asks for 60 frames a
/// second, and turns the camera once every 20 s at 1.6 m above the ground, whatever the device does.
/// </summary>
public sealed class BoxesBenchRig : Behaviour
{
    public const float EyeHeight = 1.6f;
    public const float SecondsPerTurn = 20f;

    private float heading;

    public override void OnCreate()
    {
        var settings = LBARGlobalSettings.Of(Engine);
        settings.runInDemoMode = false;
        settings.SetStartCoordinate(BoxesBenchScene.Latitude, BoxesBenchScene.Longitude);
        Engine.Platform.Device.TargetFrameRate = 60;
    }

    public override void OnFrame()
    {
        heading = (heading + 360f / SecondsPerTurn * Engine.Time.DeltaTime) % 360f;
        Object.Position = new Vector3(0, EyeHeight, 0);
        Object.Rotation = Rotation.AboutY(heading);
    }
}
