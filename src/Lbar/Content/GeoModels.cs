using System.Numerics;
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Content;

/// <summary>
/// The low-poly models of the demo and dinosaur scenes, built as child objects of an anchored object.
/// Models face +z (the way an object turned to the viewer's heading looks away from the viewer), so
/// the faces meant to be seen, like the video screen, look toward -z.
/// </summary>
public static class GeoModels
{
    private static readonly Color RockGrey = Color.FromHex("#8a8580");
    private static readonly Color RockDark = Color.FromHex("#6b655f");

    /// <summary>A lumpy boulder about 3 m across; the seed makes each rock its own shape.</summary>
    public static void Rock(Scene scene, SceneObject parent, int seed)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var b = new FlatMeshBuilder();
        b.Ellipsoid(new Vector3(0, 0.9f, 0), new Vector3(1.6f, 1.0f, 1.3f), rings: 5, slices: 9, bump: (r, s) => 0.78f + 0.4f * Noise(seed, r, s));
        var small = new FlatMeshBuilder();
        small.Ellipsoid(new Vector3(1.4f, 0.35f, 0.6f), new Vector3(0.55f, 0.4f, 0.5f), rings: 4, slices: 6, bump: (r, s) => 0.8f + 0.35f * Noise(seed + 7, r, s));
        Part(scene, parent, "Boulder", b.ToMesh("rock", RockGrey), RockGrey);
        Part(scene, parent, "Stone", small.ToMesh("rock small", RockDark), RockDark);
    }

    /// <summary>
    /// A cut block of soil 1 m on a side showing its layers: grass, topsoil, clay, sand and gravel;
    /// the built-in record stretches it to 2 × 2 × 1.
    /// </summary>
    public static void SoilLayers(Scene scene, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        (string Name, float Thickness, string Colour)[] layers =
        [
            ("Gravel", 0.25f, "#7d7a74"),
            ("Sand", 0.2f, "#d9c27a"),
            ("Clay", 0.25f, "#b5652e"),
            ("Topsoil", 0.25f, "#4a3322"),
            ("Grass", 0.05f, "#4f8f2f"),
        ];
        float y = -0.5f;
        foreach (var (name, thickness, colour) in layers)
        {
            var b = new FlatMeshBuilder();
            b.Box(new Vector3(0, y + thickness / 2f, 0), new Vector3(1, thickness, 1));
            var c = Color.FromHex(colour);
            Part(scene, parent, name, b.ToMesh(name, c), c);
            y += thickness;
        }
    }

    /// <summary>A red map pin on a white post; the pin's tip is the object's origin and the post hangs 4 m below it.</summary>
    public static void MarkerPost(Scene scene, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var pin = new FlatMeshBuilder();
        pin.Tube(new Vector3(0, 0, 0), new Vector3(0, 0.9f, 0), 0f, 0.38f, slices: 10);
        pin.Ellipsoid(new Vector3(0, 1.05f, 0), new Vector3(0.42f, 0.42f, 0.42f), rings: 6, slices: 10);
        var red = Color.FromHex("#d8262c");
        Part(scene, parent, "Pin", pin.ToMesh("marker pin", red), red);

        var dot = new FlatMeshBuilder();
        dot.Ellipsoid(new Vector3(0, 1.05f, -0.36f), new Vector3(0.16f, 0.16f, 0.1f), rings: 4, slices: 8);
        Part(scene, parent, "PinDot", dot.ToMesh("marker dot", Color.White), Color.White);

        var post = new FlatMeshBuilder();
        post.Tube(new Vector3(0, -4f, 0), new Vector3(0, 0, 0), 0.05f, 0.05f, slices: 6);
        var white = Color.FromHex("#f2f2f2");
        Part(scene, parent, "Post", post.ToMesh("marker post", white), white);
    }

    /// <summary>A 16:9 screen in a dark frame on a stand, showing colour bars until a video feeds it.</summary>
    public static void VideoScreen(Scene scene, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var frame = new FlatMeshBuilder();
        frame.Box(new Vector3(0, 0, 0.04f), new Vector3(1.7f, 1.0f, 0.06f));
        frame.Tube(new Vector3(0, -1.6f, 0.06f), new Vector3(0, -0.5f, 0.06f), 0.04f, 0.04f);
        var dark = Color.FromHex("#222428");
        Part(scene, parent, "Frame", frame.ToMesh("screen frame", dark), dark);

        var quad = new Mesh
        {
            Name = "video quad",
            Vertices = [new(-0.8f, -0.45f, 0), new(0.8f, -0.45f, 0), new(0.8f, 0.45f, 0), new(-0.8f, 0.45f, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Colors = [Color.White, Color.White, Color.White, Color.White],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        quad.MarkChanged();
        var screen = scene.CreateObject("Screen", parent);
        screen.LocalPosition = new Vector3(0, 0, -0.002f);
        var renderer = screen.AddComponent<MeshRenderer>();
        renderer.Mesh = quad;
        renderer.Material = new Material { Name = "video", Texture = ColourBars(), Lit = false, DoubleSided = true };
    }

    /// <summary>
    /// A low-poly Tyrannosaurus about 4 m long and 1.3 m to the hips in model units. The feet stand
    /// 5/3 units above the origin, so the built-in record (scale 3, height -5) puts them on the ground.
    /// </summary>
    public static void TRex(Scene scene, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var lift = new Vector3(0, 5f / 3f, 0);
        var skin = new FlatMeshBuilder();
        skin.Ellipsoid(lift + new Vector3(0, 1.35f, 0.1f), new Vector3(0.45f, 0.5f, 0.95f), rings: 6, slices: 8);
        skin.Tube(lift + new Vector3(0, 1.45f, 0.85f), lift + new Vector3(0, 1.85f, 1.3f), 0.3f, 0.22f);
        skin.Box(lift + new Vector3(0, 1.95f, 1.6f), new Vector3(0.45f, 0.42f, 0.75f), Rotation.AboutX(-8f));
        skin.Box(lift + new Vector3(0, 1.68f, 1.6f), new Vector3(0.38f, 0.14f, 0.65f), Rotation.AboutX(6f));
        skin.Tube(lift + new Vector3(0, 1.35f, -0.7f), lift + new Vector3(0, 1.0f, -2.3f), 0.32f, 0.04f);
        foreach (float x in new[] { -0.3f, 0.3f })
        {
            skin.Tube(lift + new Vector3(x, 1.25f, 0), lift + new Vector3(x * 1.1f, 0.6f, 0.15f), 0.2f, 0.12f);
            skin.Tube(lift + new Vector3(x * 1.1f, 0.6f, 0.15f), lift + new Vector3(x * 1.1f, 0.08f, -0.05f), 0.11f, 0.08f);
            skin.Box(lift + new Vector3(x * 1.1f, 0.05f, 0.08f), new Vector3(0.18f, 0.1f, 0.35f));
            skin.Tube(lift + new Vector3(x * 0.9f, 1.35f, 0.75f), lift + new Vector3(x * 0.9f, 1.15f, 0.95f), 0.05f, 0.03f);
        }
        var green = Color.FromHex("#5d7a3a");
        Part(scene, parent, "Body", skin.ToMesh("t-rex", green), green);

        var eyes = new FlatMeshBuilder();
        foreach (float x in new[] { -0.23f, 0.23f }) eyes.Ellipsoid(lift + new Vector3(x, 2.05f, 1.45f), new Vector3(0.04f, 0.05f, 0.05f), rings: 3, slices: 5);
        var yellow = Color.FromHex("#e8c420");
        Part(scene, parent, "Eyes", eyes.ToMesh("t-rex eyes", yellow), yellow);
    }

    /// <summary>
    /// A low-poly Brontosaurus about 4.5 m long with its neck raised to 2.4 m in model units. The
    /// feet stand 1 unit above the origin, so the built-in record (scale 5, height -5) grounds them.
    /// </summary>
    public static void Brontosaurus(Scene scene, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var lift = new Vector3(0, 1f, 0);
        var skin = new FlatMeshBuilder();
        skin.Ellipsoid(lift + new Vector3(0, 0.95f, 0), new Vector3(0.55f, 0.45f, 1.0f), rings: 6, slices: 9);
        skin.Tube(lift + new Vector3(0, 1.1f, 0.8f), lift + new Vector3(0, 1.75f, 1.5f), 0.28f, 0.14f, slices: 7);
        skin.Tube(lift + new Vector3(0, 1.75f, 1.5f), lift + new Vector3(0, 2.3f, 1.85f), 0.14f, 0.1f, slices: 7);
        skin.Ellipsoid(lift + new Vector3(0, 2.38f, 1.98f), new Vector3(0.12f, 0.1f, 0.2f), rings: 4, slices: 6);
        skin.Tube(lift + new Vector3(0, 0.95f, -0.85f), lift + new Vector3(0, 0.6f, -1.8f), 0.3f, 0.12f, slices: 7);
        skin.Tube(lift + new Vector3(0, 0.6f, -1.8f), lift + new Vector3(0.2f, 0.35f, -2.5f), 0.12f, 0.02f, slices: 6);
        foreach (float x in new[] { -0.32f, 0.32f })
        {
            foreach (float z in new[] { -0.55f, 0.6f })
            {
                skin.Tube(lift + new Vector3(x, 0.75f, z), lift + new Vector3(x, 0f, z), 0.15f, 0.13f, slices: 6);
            }
        }
        var brown = Color.FromHex("#8a6a48");
        Part(scene, parent, "Body", skin.ToMesh("brontosaurus", brown), brown);
    }

    /// <summary>One coloured piece of a model, as a child object of the anchored object.</summary>
    private static void Part(Scene scene, SceneObject parent, string name, Mesh mesh, Color color)
    {
        var o = scene.CreateObject(name, parent);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material { Name = name, Color = color, DoubleSided = true };
    }

    private static float Noise(int seed, int a, int b)
    {
        unchecked
        {
            uint h = (uint)(seed * 73856093) ^ (uint)(a * 19349663) ^ (uint)(b * 83492791);
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return (h & 0xffff) / 65535f;
        }
    }

    private static Texture ColourBars()
    {
        string[] bars = ["#c0c0c0", "#c0c000", "#00c0c0", "#00c000", "#c000c0", "#c00000", "#0000c0"];
        var t = new Texture(112, 64) { Name = "colour bars" };
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                var c = y < 48 ? Color.FromHex(bars[x / 16]) : (x / 8 % 2 == 0 ? Color.FromHex("#101010") : Color.FromHex("#f0f0f0"));
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }
}
