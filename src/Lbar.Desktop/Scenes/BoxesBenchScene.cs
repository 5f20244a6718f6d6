using System.Globalization;
using System.Numerics;
using Lbar.Content;
using Lbar.Core;
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.Scenes;
using Lbar.Engine.UI;

namespace Lbar.Desktop.Scenes;

/// <summary>
/// "BoxesBench": the renderer's load test, laid out as a browser version of the app lays it out so the
/// two can be compared. The eye stands 1.6 m up at the venue and turns once every 20 s; behind the scene a
/// 640 × 480 camera picture made on the CPU every frame, cover-cropped; around it N crates 2 m a side
/// (N from LBAR_BENCH_BOXES, 1 000 when unset), each an anchored object with its own record, box i at
/// bearing i × 137.508° and 8 + 72 √((i + ½) / N) m of ground away, its centre 1 m up, spinning 45° a
/// second, lit by an ambient 0.6 and a sun of 1.6. Not on the start screen.
/// </summary>
public static class BoxesBenchScene
{
    public const string Name = "BoxesBench";
    public const string CountVariable = "LBAR_BENCH_BOXES";
    public const int DefaultCount = 1000;
    public const int MaxCount = 100_000;
    public const double Latitude = -38.16566;
    public const double Longitude = 145.13239;

    /// <summary>The golden angle, which spreads the boxes evenly over the disc.</summary>
    public const double BearingStep = 137.508;

    public static void Register(SceneLibrary scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Add(Name, scene => Build(scene, Count(Environment.GetEnvironmentVariable(CountVariable))));
    }

    /// <summary>The box count asked for in the environment; a missing, unreadable or out-of-range value gives the default.</summary>
    public static int Count(string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 0 and <= MaxCount ? n : DefaultCount;

    /// <summary>Where box <paramref name="index"/> of <paramref name="count"/> is anchored.</summary>
    public static (double Latitude, double Longitude) Anchor(int index, int count)
    {
        double bearing = index * BearingStep * Math.PI / 180;
        double distance = 8 + 72 * Math.Sqrt((index + 0.5) / count);
        return Geo.Offset(Latitude, Longitude, distance * Math.Sin(bearing), distance * Math.Cos(bearing));
    }

    public static void Build(Scene scene, int count)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentOutOfRangeException.ThrowIfNegative(count);

        // First, so the scene origin is the venue before any anchored object converts its place.
        var cameraObject = scene.CreateObject("ARCamera");
        cameraObject.LocalPosition = new Vector3(0, BoxesBenchRig.EyeHeight, 0);
        var camera = cameraObject.AddComponent<Lbar.Engine.Rendering.Camera>();
        camera.FieldOfView = 60;
        camera.NearClip = 0.1f;
        camera.FarClip = 1000;
        cameraObject.AddComponent<BoxesBenchRig>();

        var sun = scene.CreateObject("Sun");
        sun.LocalRotation = Rotation.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.7f)), Vector3.UnitY);
        var light = sun.AddComponent<DirectionalLight>();
        light.Ambient = 0.6f;
        light.Intensity = 1.6f;

        var background = scene.CreateObject("BackgroundCanvas");
        background.AddComponent<Canvas>().Layer = CanvasLayer.Background;
        var picture = scene.CreateObject("CameraPicture", background);
        picture.AddComponent<RectLayout>().Stretch();
        var fitter = picture.AddComponent<AspectRatioFitter>();
        fitter.Mode = AspectMode.EnvelopeParent;
        fitter.AspectRatio = NoisePicture.Width / (float)NoisePicture.Height;
        var image = picture.AddComponent(new RawImage { RaycastTarget = false });
        picture.AddComponent<NoisePicture>().Image = image;

        var mesh = PropMeshes.Box(new Vector3(2, 2, 2), Color.White, "crate");
        var material = new Material { Name = "crate", Texture = CrateTexture(), Lit = true };
        for (int i = 0; i < count; i++)
        {
            var (lat, lon) = Anchor(i, count);
            var box = scene.CreateObject("Box" + i.ToString(CultureInfo.InvariantCulture));
            box.LocalPosition = new Vector3(0, 1, 0);
            var anchored = box.AddComponent<LBARObjectNew>();
            // The count is part of the id: a box of another run's layout stands somewhere else.
            anchored.uid = string.Create(CultureInfo.InvariantCulture, $"boxes_bench_{count}_{i}");
            anchored.objectLatitude = lat;
            anchored.objectLongitude = lon;
            var renderer = box.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = material;
            box.AddComponent<BoxSpin>();
        }
    }

    /// <summary>A 128 × 128 wooden crate face: planks inside a frame with a diagonal brace.</summary>
    public static Texture CrateTexture()
    {
        const int Size = 128;
        var t = new Texture(Size, Size) { Name = "crate" };
        var wood = new Vector3(0.72f, 0.52f, 0.30f);
        var frame = new Vector3(0.52f, 0.35f, 0.18f);
        uint seed = 0x9E3779B9u;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                seed ^= seed << 13;
                seed ^= seed >> 17;
                seed ^= seed << 5;
                bool border = x < 12 || y < 12 || x >= Size - 12 || y >= Size - 12;
                bool brace = Math.Abs(x - y) < 9;
                bool seam = y % 26 == 0;
                var c = border || brace ? frame : wood;
                if (seam && !border && !brace) c *= 0.6f;
                c *= 0.92f + (seed & 15) / 100f;
                t.SetPixel(x, y, new Color(c.X, c.Y, c.Z));
            }
        }
        t.Apply();
        return t;
    }
}
