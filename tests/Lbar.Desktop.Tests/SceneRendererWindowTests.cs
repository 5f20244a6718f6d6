using System.Numerics;
using Lbar.Content;
using Lbar.Desktop.Rendering;
using Lbar.Desktop.Tests.Permissions;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Lbar.Engine.Rendering.Camera;
using EngineColor = Lbar.Engine.Rendering.Color;
using Material = Lbar.Engine.Rendering.Material;
using Texture = Lbar.Engine.Rendering.Texture;
using TextureFormat = Lbar.Engine.Rendering.TextureFormat;

namespace Lbar.Desktop.Tests;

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
        // Raylib ends the process when GLFW finds no display, so a run without one must not get this far.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display; run under xvfb-run");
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

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "scene renderer test");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "no window could be opened; run under xvfb-run");
            var target = Raylib.LoadRenderTexture(Width, Height);
            using var renderer = new FrameRenderer();
            using var t = new TestWorld(name: "renderer");
            t.World.Screen.Width = Width;
            t.World.Screen.Height = Height;
            t.Build(scene =>
            {
                var camera = scene.CreateObject("ARCamera");
                camera.LocalPosition = new Vector3(0, 1, 0);
                var c = camera.AddComponent<EngineCamera>();
                c.FieldOfView = 60;
                c.ClearColor = EngineColor.Black;
                c.ClearToBackground = false;
                foreach (var (x, picture, lit, _) in quads)
                {
                    var o = scene.CreateObject($"Quad{x}");
                    o.LocalPosition = new Vector3(x, 1, 4);
                    var r = o.AddComponent<MeshRenderer>();
                    r.Mesh = PropMeshes.Quad(0.5f, 0.5f);
                    r.Material = new Material { Name = $"quad {x}", Color = picture is null ? grey : EngineColor.White, Texture = picture is { } p ? Plain(p) : null, Lit = lit, DoubleSided = true };
                }
            });
            t.Frame();
            Raylib.BeginTextureMode(target);
            renderer.Draw(t.World, Height);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            try
            {
                // 60° vertically over 960 px: 1 m at 4 m is 208 px, so each 0.5 m quad is about 100 px wide.
                foreach (var (x, _, _, expected) in quads)
                {
                    int px = (int)MathF.Round(Width / 2f + x * 207.8f);
                    // Both triangles of each quad: above-left and below-right of its middle.
                    foreach (var (dx, dy) in new[] { (-25, -25), (25, 25) })
                    {
                        var got = Raylib.GetImageColor(image, px + dx, Height / 2 + dy);
                        Assert.True(Near(got, expected), $"quad at x = {x} m: ({got.R}, {got.G}, {got.B}) at ({px + dx}, {Height / 2 + dy}), expected {expected}");
                    }
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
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
