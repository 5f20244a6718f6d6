using System.Globalization;
using System.Numerics;
using Lbar.App;
using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Scenes;

/// <summary>
/// The demo scene's setup aids: the setup panel on "SetupManager", and two layers with their switches
/// (<see cref="LBARDebugDemo"/> on "DemoLayers"): "ARMap", a compass cross on the ground through the
/// scene origin, and "LBARDemoObjects", range rings at 10, 25 and 50 m, hidden until switched on.
/// Both help a content maker judge where an edited object now stands.
/// </summary>
public static class DemoSetupLayers
{
    // Each ring's label stands at its own bearing, so nearer labels do not hide farther ones.
    private static readonly (float Radius, float LabelBearing)[] Rings = [(10, 30), (25, -30), (50, 60)];

    public static void AddTo(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        BuildCompass(scene);
        BuildRings(scene);
        SetupPanelBuilder.AddTo(scene);

        var layers = scene.CreateObject("DemoLayers").AddComponent<LBARDebugDemo>();
        var canvas = SceneUi.Canvas(scene, "DemoLayersCanvas", sortOrder: 5).Object;
        var bar = SceneUi.BottomBar(scene, "DemoLayerButtons", canvas, 30, 100).Object;
        SceneUi.Button(scene, "ToggleNavLayerButton", bar, "Compass", Box.At(-200, 0, 360, 90), layers.ToggleNavLayer, Palette.InkBar, fontSize: 34);
        SceneUi.Button(scene, "ToggleLBARLayerButton", bar, "Range rings", Box.At(200, 0, 360, 90), layers.ToggleLBARLayer, Palette.InkBar, fontSize: 34);
    }

    private static void BuildCompass(Scene scene)
    {
        var map = scene.CreateObject("ARMap");
        // Four arms from 3 m out, so no line runs under the viewer's feet at the origin.
        foreach (var (name, direction, colour) in new[]
        {
            ("N", Vector3.UnitZ, Palette.North),
            ("E", Vector3.UnitX, Palette.Paper),
            ("S", -Vector3.UnitZ, Palette.Paper),
            ("W", -Vector3.UnitX, Palette.Paper),
        })
        {
            var ground = new Vector3(0, 0.05f, 0);
            Line(scene, map, "CompassArm" + name, [ground + direction * 3, ground + direction * 60], colour, colour);
            Label(scene, map, "Compass" + name, name, direction * 60 + new Vector3(0, 1.5f, 0), 3f);
        }
    }

    private static void BuildRings(Scene scene)
    {
        var rings = scene.CreateObject("LBARDemoObjects");
        foreach (var (radius, bearing) in Rings)
        {
            var points = new Vector3[65];
            for (int i = 0; i < points.Length; i++)
            {
                float a = i * 2 * MathF.PI / (points.Length - 1);
                points[i] = new Vector3(radius * MathF.Sin(a), 0.05f, radius * MathF.Cos(a));
            }
            string text = radius.ToString("0", CultureInfo.CurrentCulture) + " m";
            Line(scene, rings, "Ring" + text, points, Palette.Signal, Palette.Signal);
            float b = bearing * MathF.PI / 180;
            Label(scene, rings, "RingLabel" + text, text, new Vector3(radius * MathF.Sin(b), 1f, radius * MathF.Cos(b)), radius / 10);
        }
    }

    private static void Line(Scene scene, SceneObject parent, string name, Vector3[] points, Color start, Color end)
    {
        var line = scene.CreateObject(name, parent).AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartWidth = line.EndWidth = 0.15f;
        line.ColorGradient = Gradient.Of(start, end);
        line.PositionCount = points.Length;
        line.SetPositions(points);
    }

    private static void Label(Scene scene, SceneObject parent, string name, string text, Vector3 position, float height)
    {
        var holder = scene.CreateObject(name, parent);
        holder.LocalPosition = position;
        holder.AddComponent<LookAtCamera>();
        // The holder's forward points at the viewer; the text reads from the side its own back faces.
        var o = scene.CreateObject("Text", holder);
        o.LocalEulerAngles = new Vector3(0, 180, 0);
        var label = o.AddComponent<WorldText>();
        label.Text = text;
        label.LineHeight = height;
        label.Outline = TextOutline.OverPicture;
    }
}
