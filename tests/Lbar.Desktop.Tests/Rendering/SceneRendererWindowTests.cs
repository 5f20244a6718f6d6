using System.Numerics;
using Lbar.Content;
using Lbar.Desktop.Device;
using Lbar.Desktop.Rendering;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Raylib_cs;
using Canvas = Lbar.Engine.UI.Canvas;
using CanvasLayer = Lbar.Engine.UI.CanvasLayer;
using RawImage = Lbar.Engine.UI.RawImage;
using RectLayout = Lbar.Engine.UI.RectLayout;
using EngineCamera = Lbar.Engine.Rendering.Camera;
using EngineColor = Lbar.Engine.Rendering.Color;
using Material = Lbar.Engine.Rendering.Material;
using Texture = Lbar.Engine.Rendering.Texture;
using TextureFormat = Lbar.Engine.Rendering.TextureFormat;

namespace Lbar.Desktop.Tests.Rendering;

/// <summary>The scene renderer in a hidden window of this process, its frame read back from a render texture.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class SceneRendererWindowTests
{
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>
    /// Quads in a row 4 m ahead of the eye, drawn one after another in one batch: an untextured lit one, then
    /// pictures of different colours on unlit ones, then an untextured unlit one. Each must show its own
    /// colour: a picture that loses its texture draws white, and one whose draw call takes the wrong kind of
    /// primitive loses a triangle.
    /// </summary>
    [SkippableFact]
    public void Meshes_drawn_in_a_row_each_show_their_own_picture()
    {
        Skip.If(LbarProgram.MissingDisplay is not null, LbarProgram.MissingDisplay);
        var grey = new EngineColor(0.5f, 0.5f, 0.5f);
        var red = new EngineColor(0.9f, 0.1f, 0.1f);
        var green = new EngineColor(0.1f, 0.8f, 0.2f);
        var blue = new EngineColor(0.1f, 0.2f, 0.9f);
        var quads = new (float X, EngineColor? Picture, bool Lit, EngineColor Expected)[]
        {
            (-0.9f, null, true, grey),
            (-0.3f, red, false, red),
            (0.3f, green, false, green),
            (0.9f, blue, false, blue),
        };

        InWindow((_, t, frame) =>
        {
            t.Build(scene =>
            {
                AddCamera(scene);
                foreach (var (x, picture, lit, _) in quads)
                {
                    Place(scene, $"Quad{x}", new Vector3(x, 1, 4), PropMeshes.Quad(0.5f, 0.5f),
                        new Material { Name = $"quad {x}", Color = picture is null ? grey : EngineColor.White, Texture = picture is { } p ? Plain(p) : null, Lit = lit, DoubleSided = true });
                }
            });
            var image = frame();
            // 60° vertically over 960 px: 1 m at 4 m is 208 px, so each 0.5 m quad is about 100 px wide.
            foreach (var (x, _, _, expected) in quads)
            {
                int px = (int)MathF.Round(Width / 2f + x * 207.8f);
                // Both triangles of each quad: above-left and below-right of its middle.
                foreach (var (dx, dy) in new[] { (-25, -25), (25, 25) }) AssertNear(image, px + dx, Height / 2 + dy, expected, $"quad at x = {x} m");
            }
        });
    }

    /// <summary>
    /// A grid of copies of one mesh ahead, one of them in a material of another colour, and copies behind
    /// the eye: all those ahead go out in one draw (the colour travels with each copy), those behind cost
    /// nothing, and both colours show where their boxes stand.
    /// </summary>
    [SkippableFact]
    public void Copies_of_one_mesh_are_one_draw_and_what_is_out_of_view_is_not_drawn()
    {
        Skip.If(LbarProgram.MissingDisplay is not null, LbarProgram.MissingDisplay);
        var green = new EngineColor(0.1f, 0.8f, 0.2f);
        var red = new EngineColor(0.9f, 0.1f, 0.1f);
        InWindow((renderer, t, frame) =>
        {
            t.Build(scene =>
            {
                AddCamera(scene);
                var box = PropMeshes.Box(new Vector3(0.3f, 0.3f, 0.3f), EngineColor.White);
                var shared = new Material { Color = green, Lit = false };
                for (int i = 0; i < 30; i++)
                {
                    float x = (i % 6 - 2.5f) * 0.5f, y = 1 + (i / 6 - 2f) * 0.5f;
                    // The middle of the grid is the red box's place.
                    if (i == 15) continue;
                    Place(scene, $"Green{i}", new Vector3(x, y, 4), box, shared);
                    Place(scene, $"Behind{i}", new Vector3(x, y, -4), box, shared);
                }
                Place(scene, "Red", new Vector3(0.25f, 1, 4), box, new Material { Color = red, Lit = false });
            });
            var image = frame();
            Assert.Equal((30, 29, 1), (renderer.Scene.DrawnMeshes, renderer.Scene.CulledObjects, renderer.Scene.DrawCalls));
            // 0.25 m right of the middle at 4 m is 52 px; the green box left of it 0.5 m further.
            AssertNear(image, (int)(Width / 2f + 52), Height / 2, red, "the red box");
            AssertNear(image, (int)(Width / 2f - 52), Height / 2, green, "a green copy");
        });
    }

    /// <summary>A mesh kept on the GPU follows its engine mesh: new vertices after the first frame draw where they now are.</summary>
    [SkippableFact]
    public void A_mesh_changed_after_it_was_drawn_is_drawn_as_it_now_is()
    {
        Skip.If(LbarProgram.MissingDisplay is not null, LbarProgram.MissingDisplay);
        var blue = new EngineColor(0.1f, 0.2f, 0.9f);
        InWindow((renderer, t, frame) =>
        {
            var quad = PropMeshes.Quad(0.5f, 0.5f);
            t.Build(scene =>
            {
                AddCamera(scene);
                Place(scene, "Quad", new Vector3(-0.5f, 1, 4), quad, new Material { Color = blue, Lit = false, DoubleSided = true });
            });
            int left = (int)(Width / 2f - 0.5f * 207.8f), right = (int)(Width / 2f + 0.5f * 207.8f);
            AssertNear(frame(), left, Height / 2, blue, "the quad at first");

            quad.Vertices = [.. quad.Vertices.Select(v => v + Vector3.UnitX)];
            var image = frame();

            AssertNear(image, right, Height / 2, blue, "the moved quad");
            AssertNear(image, left, Height / 2, EngineColor.Black, "where the quad was");
        });
    }

    /// <summary>Triangles naming corners the mesh does not have are left out; the rest of the mesh and the frame are drawn.</summary>
    [SkippableFact]
    public void A_mesh_with_triangles_past_its_corners_draws_its_whole_triangles()
    {
        Skip.If(LbarProgram.MissingDisplay is not null, LbarProgram.MissingDisplay);
        var green = new EngineColor(0.1f, 0.8f, 0.2f);
        InWindow((renderer, t, frame) =>
        {
            t.Build(scene =>
            {
                AddCamera(scene);
                var broken = PropMeshes.Quad(0.5f, 0.5f);
                broken.Triangles = [0, 1, 2, 0, 2, 3, 0, 7, 9, -1, 2, 3];
                Place(scene, "Broken", new Vector3(0, 1, 4), broken, new Material { Color = green, Lit = false, DoubleSided = true });
                var empty = new Lbar.Engine.Rendering.Mesh { Vertices = [Vector3.Zero], Triangles = [0, 5, 6] };
                Place(scene, "Nothing", new Vector3(0, 1, 3), empty, new Material { Color = EngineColor.White, Lit = false });
            });
            var image = frame();
            AssertNear(image, Width / 2 - 25, Height / 2 - 25, green, "the first triangle");
            AssertNear(image, Width / 2 + 25, Height / 2 + 25, green, "the second triangle");
        });
    }

    /// <summary>Pictures drawn in the 3D scene get mipmaps unless they ask for point sampling; those only on the canvas do not need them.</summary>
    [SkippableFact]
    public void Scene_pictures_are_mipmapped_and_canvas_pictures_are_not()
    {
        Skip.If(LbarProgram.MissingDisplay is not null, LbarProgram.MissingDisplay);
        InWindow((renderer, _, _) =>
        {
            var scenePicture = Plain(EngineColor.White);
            var canvasPicture = Plain(EngineColor.White);
            var pointPicture = Plain(EngineColor.White);
            pointPicture.Filter = Lbar.Engine.Rendering.TextureFilter.Point;

            Assert.True(renderer.Textures.Get(scenePicture, inScene: true).Mipmaps > 1);
            Assert.Equal(1, renderer.Textures.Get(canvasPicture).Mipmaps);
            Assert.Equal(1, renderer.Textures.Get(pointPicture, inScene: true).Mipmaps);

            // New pixels keep the levels.
            scenePicture.Fill(EngineColor.Black);
            scenePicture.Apply();
            Assert.True(renderer.Textures.Get(scenePicture, inScene: true).Mipmaps > 1);
        });
    }

    /// <summary>
    /// A fine checker of red and blue texels on a quad far enough away that each screen pixel covers a few of
    /// them: drawn from its smaller levels it reads as their mean, purple (a texture whose levels are missing
    /// samples black, and one read from its full size alone flickers between the two colours). Painted green
    /// later, the smaller levels follow the picture.
    /// </summary>
    [SkippableFact]
    public void A_far_picture_is_drawn_from_its_smaller_levels_and_they_follow_new_pixels()
    {
        Skip.If(LbarProgram.MissingDisplay is not null, LbarProgram.MissingDisplay);
        var red = new EngineColor(0.9f, 0.1f, 0.1f);
        var blue = new EngineColor(0.1f, 0.2f, 0.9f);
        var green = new EngineColor(0.1f, 0.8f, 0.2f);
        var checker = new Texture(256, 256, TextureFormat.Rgba32) { Name = "checker" };
        for (int y = 0; y < 256; y++)
        {
            for (int x = 0; x < 256; x++) checker.SetPixel(x, y, (x + y) % 2 == 0 ? red : blue);
        }
        checker.Apply();
        InWindow((_, t, frame) =>
        {
            t.Build(scene =>
            {
                AddCamera(scene);
                // 0.5 m at 16 m is about 26 px: some ten texels a pixel each way.
                Place(scene, "Far", new Vector3(0, 1, 16), PropMeshes.Quad(0.5f, 0.5f), new Material { Name = "checker", Color = EngineColor.White, Texture = checker, Lit = false, DoubleSided = true });
            });
            var mean = new EngineColor((red.R + blue.R) / 2, (red.G + blue.G) / 2, (red.B + blue.B) / 2);
            var image = frame();
            foreach (var (dx, dy) in new[] { (-5, -5), (0, 0), (5, 5) }) AssertNear(image, Width / 2 + dx, Height / 2 + dy, mean, "the far checker");

            checker.Fill(green);
            checker.Apply();
            AssertNear(frame(), Width / 2, Height / 2, green, "the far picture painted green");
        });
    }

    /// <summary>
    /// The simulated camera's venue from a small map about the eye, a red square 70 m north behind the hall
    /// that stands 40 m north: the hall's wall and the lawn show, the square over the wall (the venue leaves
    /// no depth behind); placed 200 m further east the venue's meshes are made and drawn again there; from
    /// 1 km south, looking away, all but the ground and the sky are culled; and the venue's meshes stay on
    /// the GPU through frames without the simulated camera, while the scene's undrawn ones go.
    /// </summary>
    [SkippableFact]
    public void The_simulated_venue_lies_behind_the_scene_follows_its_placement_is_culled_out_of_view_and_stays_uploaded()
    {
        Skip.If(LbarProgram.MissingDisplay is not null, LbarProgram.MissingDisplay);
        var red = new EngineColor(0.9f, 0.1f, 0.1f);
        var map = Lbar.MapServer.VenueMap.Parse(VenueWindowTests.Areas, VenueWindowTests.Paths);
        var shift = Vector2.Zero;
        var venue = new SimulatedVenue(map, (lat, lon) =>
        {
            var (east, north) = Lbar.Engine.Maths.Geo.Between(VenueWindowTests.StartLatitude, VenueWindowTests.StartLongitude, lat, lon);
            return new Vector2((float)east, (float)north) + shift;
        });
        InWindow((renderer, t, frame) =>
        {
            renderer.Scene.Venue = venue;
            SceneObject? eye = null;
            t.Build(scene =>
            {
                eye = AddSimulatedCamera(scene, renderer, new Vector3(0, 1.6f, 0), Quaternion.Identity);
                var square = scene.CreateObject("Square");
                square.LocalPosition = new Vector3(0, 1.6f, 70);
                var r = square.AddComponent<MeshRenderer>();
                r.Mesh = PropMeshes.Quad(2, 2);
                r.Material = new Material { Color = red, Lit = false, DoubleSided = true };
            });
            var walls = Enumerable.Range(0, 3).Select(i => VenueWindowTests.Lit(VenuePalette.Wall(i), -Vector3.UnitZ)).ToArray();
            var lawn = VenueWindowTests.Lit(VenuePalette.Area("lawn"), Vector3.UnitY);
            bool IsWall(Image image, int x, int y) => walls.Any(w => VenueWindowTests.Near(Pixel(image, x, y), w));

            var image = frame();
            Assert.Equal(1, venue.Builds);
            // 831 px per unit of tangent: the wall runs 0 to 4.25 m up at 40 m, its windows 1.5 to 2.9 m up.
            foreach (var (x, y) in new[] { (100, 440), (440, 440), (100, 495) }) Assert.True(IsWall(image, x, y), $"no wall at ({x}, {y}): {Pixel(image, x, y)}");
            Assert.True(VenueWindowTests.Near(Pixel(image, 60, 800), lawn), $"no lawn: {Pixel(image, 60, 800)}, wanted {lawn}");
            AssertNear(image, Width / 2, Height / 2, red, "the square behind the hall");
            Assert.Equal(0, renderer.Scene.CulledObjects);

            shift = new Vector2(200, 0);
            image = frame();
            Assert.Equal(2, venue.Builds);
            Assert.False(IsWall(image, 100, 440), $"the wall stayed where it was: {Pixel(image, 100, 440)}");
            Assert.False(VenueWindowTests.Near(Pixel(image, 60, 800), lawn), "the lawn stayed where it was");
            shift = Vector2.Zero;
            frame();

            eye!.LocalPosition = new Vector3(0, 1.6f, -1000);
            eye.LocalRotation = Lbar.Engine.Maths.Rotation.AboutY(180);
            frame();
            var drawnFromAfar = new[] { venue.Paths, venue.Buildings, venue.Trees, venue.Benches }.Count(m => renderer.Meshes.Get(m) is not null);
            Assert.True(drawnFromAfar >= 2, $"only {drawnFromAfar} venue meshes have triangles");
            // The red square, behind the eye now, with them.
            Assert.Equal(drawnFromAfar + 1, renderer.Scene.CulledObjects);
            eye.LocalRotation = Quaternion.Identity;
            frame();
            Assert.Equal(0, renderer.Scene.CulledObjects);

            int uploaded = renderer.Meshes.Count;
            for (int i = 0; i < 1200; i++) renderer.Meshes.EndFrame();
            Assert.Equal(uploaded - 1, renderer.Meshes.Count);
            // Replaced, the venue gives back its five meshes' copies.
            renderer.Scene.Venue = null;
            Assert.Equal(uploaded - 1 - 5, renderer.Meshes.Count);
        });
    }

    /// <summary>
    /// Looking straight down on the plain ground (no map data) at an anchored object standing on it, seen
    /// edge-on: a dark disc lies under it, darkest in the middle, and the plain ground shows a metre off.
    /// </summary>
    [SkippableFact]
    public void A_blob_shadow_darkens_the_ground_under_an_anchored_object()
    {
        Skip.If(LbarProgram.MissingDisplay is not null, LbarProgram.MissingDisplay);
        var plain = EngineColor.FromBytes(118, 128, 104);
        InWindow((renderer, t, frame) =>
        {
            t.Build(scene =>
            {
                AddSimulatedCamera(scene, renderer, new Vector3(0, 6, 0), Lbar.Engine.Maths.Rotation.AboutX(90));
                var anchored = scene.CreateObject("Anchored");
                anchored.LocalPosition = new Vector3(0.01f, 0, 0.01f);
                // Only its presence matters here: left disabled, it does not place the object from a position fix.
                anchored.AddComponent<Lbar.Core.LBARObjectNew>().Enabled = false;
                var panel = scene.CreateObject("Panel", anchored);
                var r = panel.AddComponent<MeshRenderer>();
                r.Mesh = PropMeshes.Quad(1.5f, 1.5f);
                r.Material = new Material { Color = EngineColor.White, Lit = false, DoubleSided = true };
                panel.LocalPosition = new Vector3(0, 0.75f, 0);
            });
            var image = frame();
            // 138 px a metre on the ground from 6 m up; the shadow's radius is 0.56 m. Off the grid's lines through the middle.
            var middle = Pixel(image, Width / 2 + 20, Height / 2 + 20);
            var edge = Pixel(image, Width / 2 + 60, Height / 2 + 20);
            var off = Pixel(image, Width / 2 + 160, Height / 2 + 60);
            Assert.True(VenueWindowTests.Near(off, plain, 0.03f), $"not the plain ground a metre off: {off}");
            Assert.True(middle.G < plain.G - 0.12f && middle.R < plain.R - 0.12f, $"no shadow in the middle: {middle} on {plain}");
            Assert.True(edge.G > middle.G + 0.03f && edge.G < plain.G - 0.02f, $"the shadow does not fade outwards: {middle}, {edge}, {off}");
        });
    }

    /// <summary>A camera at a pose whose picture is the simulated camera's world, filling the window behind the scene.</summary>
    private static SceneObject AddSimulatedCamera(Scene scene, FrameRenderer renderer, Vector3 at, Quaternion turn)
    {
        var o = scene.CreateObject("ARCamera");
        o.LocalPosition = at;
        o.LocalRotation = turn;
        var c = o.AddComponent<EngineCamera>();
        c.FieldOfView = 60;
        c.NearClip = 0.1f;
        c.FarClip = 5000;
        c.ClearColor = EngineColor.Black;
        c.ClearToBackground = true;
        var background = scene.CreateObject("BackgroundCanvas");
        background.AddComponent<Canvas>().Layer = CanvasLayer.Background;
        var picture = scene.CreateObject("CameraPicture", background);
        picture.AddComponent<RectLayout>().Stretch();
        var feed = new Texture(4, 4, TextureFormat.Rgb24) { Name = "simulated camera" };
        picture.AddComponent(new RawImage { Texture = feed, RaycastTarget = false });
        renderer.Ui.SimulatedCameraTexture = feed;
        return o;
    }

    private static EngineColor Pixel(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return EngineColor.FromBytes(c.R, c.G, c.B);
    }

    private static void AddCamera(Scene scene)
    {
        var camera = scene.CreateObject("ARCamera");
        camera.LocalPosition = new Vector3(0, 1, 0);
        var c = camera.AddComponent<EngineCamera>();
        c.FieldOfView = 60;
        c.ClearColor = EngineColor.Black;
        c.ClearToBackground = false;
    }

    private static void Place(Scene scene, string name, Vector3 at, Lbar.Engine.Rendering.Mesh mesh, Material material)
    {
        var o = scene.CreateObject(name);
        o.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    private static void AssertNear(Image image, int x, int y, EngineColor expected, string what)
    {
        var got = Raylib.GetImageColor(image, x, y);
        Assert.True(Near(got, expected), $"{what}: ({got.R}, {got.G}, {got.B}) at ({x}, {y}), expected {expected}");
    }

    /// <summary>
    /// A hidden window with a renderer and a headless world of the window's size; the test builds its scene
    /// and calls the frame function, which steps the world, draws it and gives back the picture.
    /// </summary>
    private static void InWindow(Action<FrameRenderer, TestWorld, Func<Image>> test)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "scene renderer test");
        var images = new List<Image>();
        try
        {
            Assert.True(Raylib.IsWindowReady(), "no window could be opened; run under xvfb-run");
            var target = Raylib.LoadRenderTexture(Width, Height);
            try
            {
                using var renderer = new FrameRenderer();
                using var t = new TestWorld(name: "renderer");
                t.World.Screen.Width = Width;
                t.World.Screen.Height = Height;
                test(renderer, t, () =>
                {
                    t.Frame();
                    Raylib.BeginTextureMode(target);
                    renderer.Draw(t.World, Height);
                    Raylib.EndTextureMode();
                    var image = Raylib.LoadImageFromTexture(target.Texture);
                    Raylib.ImageFlipVertical(ref image);
                    images.Add(image);
                    return image;
                });
            }
            finally
            {
                foreach (var image in images) Raylib.UnloadImage(image);
                Raylib.UnloadRenderTexture(target);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static Texture Plain(EngineColor c)
    {
        var t = new Texture(8, 8, TextureFormat.Rgb24) { Name = "plain" };
        t.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>Within 0.12 per channel; the lit grey may come out a little darker, so it is only checked for being grey, not white.</summary>
    private static bool Near(Raylib_cs.Color got, EngineColor expected)
    {
        var (r, g, b, _) = expected.ToBytes();
        int tolerance = r == g && g == b ? 70 : 30;
        return Math.Abs(got.R - r) <= tolerance && Math.Abs(got.G - g) <= tolerance && Math.Abs(got.B - b) <= tolerance;
    }
}
