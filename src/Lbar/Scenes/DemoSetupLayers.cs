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
    private static readonly float[] RingRadii = [10, 25, 50];

    public static void AddTo(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        BuildCompass(scene);
        BuildRings(scene);
        SetupPanelBuilder.AddTo(scene);

        var layers = scene.CreateObject("DemoLayers").AddComponent<LBARDebugDemo>();
        var canvas = SceneUi.Canvas(scene, "DemoLayersCanvas", sortOrder: 5);
        var bar = scene.CreateObject("DemoLayerButtons", canvas);
        SceneUi.BottomBar(bar, 30, 100);
        SceneUi.Button(scene, "ToggleNavLayerButton", bar, "Compass", -200, 0, 360, 90, layers.ToggleNavLayer, SceneUi.Ink.WithAlpha(0.8f), fontSize: 34);
        SceneUi.Button(scene, "ToggleLBARLayerButton", bar, "Range rings", 200, 0, 360, 90, layers.ToggleLBARLayer, SceneUi.Ink.WithAlpha(0.8f), fontSize: 34);
    }

    private static void BuildCompass(Scene scene)
    {
        var map = scene.CreateObject("ARMap");
        Line(scene, map, "NorthSouth", [new Vector3(0, 0.05f, -60), new Vector3(0, 0.05f, 60)], Color.FromHex("#D9453B"), Color.FromHex("#F4F1EA"));
        Line(scene, map, "EastWest", [new Vector3(-60, 0.05f, 0), new Vector3(60, 0.05f, 0)], Color.FromHex("#F4F1EA"), Color.FromHex("#F4F1EA"));
        foreach (var (name, position) in new[] { ("N", new Vector3(0, 1.5f, 60)), ("E", new Vector3(60, 1.5f, 0)), ("S", new Vector3(0, 1.5f, -60)), ("W", new Vector3(-60, 1.5f, 0)) })
        {
            Label(scene, map, "Compass" + name, name, position, 3f);
        }
    }

    private static void BuildRings(Scene scene)
    {
        var rings = scene.CreateObject("LBARDemoObjects");
        foreach (float radius in RingRadii)
        {
            var points = new Vector3[65];
            for (int i = 0; i < points.Length; i++)
            {
                float a = i * 2 * MathF.PI / (points.Length - 1);
                points[i] = new Vector3(radius * MathF.Sin(a), 0.05f, radius * MathF.Cos(a));
            }
            string text = radius.ToString("0", CultureInfo.CurrentCulture) + " m";
            Line(scene, rings, "Ring" + text, points, Color.FromHex("#F2B632"), Color.FromHex("#F2B632"));
            Label(scene, rings, "RingLabel" + text, text, new Vector3(0, 1f, radius), 1.2f);
        }
    }

    private static void Line(Scene scene, SceneObject parent, string name, Vector3[] points, Color start, Color end)
    {
        var line = scene.CreateObject(name, parent).AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartWidth = line.EndWidth = 0.3f;
        line.ColorGradient = Gradient.Of(start, end);
        line.PositionCount = points.Length;
        line.SetPositions(points);
    }

    private static void Label(Scene scene, SceneObject parent, string name, string text, Vector3 position, float height)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = position;
        var label = o.AddComponent<WorldText>();
        label.Text = text;
        label.LineHeight = height;
        o.AddComponent<LookAtCamera>();
    }
}
