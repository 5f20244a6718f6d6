using Lbar.Engine;
using Lbar.Engine.UI;
using Raylib_cs;
using EngineCamera = Lbar.Engine.Rendering.Camera;
using RlColor = Raylib_cs.Color;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// Draws one frame of the app in the engine's order: the background canvas (the camera picture), the 3D
/// scene from the main camera, then the overlay canvas; the message canvas is drawn apart, over the
/// finished picture. Needs a window (an OpenGL context).
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private static readonly RlColor SkyTop = RaylibColors.From(Device.SimulatedSky.Zenith);
    private static readonly RlColor SkyHorizon = RaylibColors.From(Device.SimulatedSky.Haze);
    private EngineCamera? camera;
    private Lbar.Engine.Objects.Scene? activeScene;

    /// <param name="fonts">The first faces read and rasterised ahead on another thread; none: read here.</param>
    public FrameRenderer(FontSet.Ahead? fonts = null)
    {
        Textures = new GpuTextures();
        Fonts = fonts is null ? new FontSet() : new FontSet(fonts);
        Meshes = new GpuMeshes();
        Shader = new LitShader();
        Scene = new SceneRenderer(Textures, Meshes, Fonts, Shader);
        Ui = new UiRenderer(Textures, Fonts) { PaintSimulatedCamera = PaintSimulatedCamera };
    }

    public GpuTextures Textures { get; }
    public GpuMeshes Meshes { get; }
    public FontSet Fonts { get; }
    public LitShader Shader { get; }
    public SceneRenderer Scene { get; }
    public UiRenderer Ui { get; }

    /// <summary>More 3D drawing in the scene's pass, after the scene (the venue pack's models).</summary>
    public Action<EngineCamera>? AfterScene { get; set; }

    /// <summary>Draws the world's current frame into the current target (window or render texture) of that height.</summary>
    public void Draw(World world, int height)
    {
        camera = world.MainCamera;
        activeScene = world.ActiveScene;
        // Labels laid out during the frame are measured with the letters they are drawn with.
        if (!ReferenceEquals(world.TextMeasurer, Fonts.Regular)) world.TextMeasurer = Fonts.Regular;
        Scene.BeginFrame();
        var items = world.Ui.DrawList;
        bool background = camera is null || camera.ClearToBackground;
        // A camera picture over the whole screen hides the clear colour: only depth is cleared under it.
        if (background && Ui.CoversScreen(items, CanvasLayer.Background, world.Screen.Width, height)) GlClear.Depth();
        else GlClear.All(RaylibColors.From((camera?.ClearColor ?? Lbar.Engine.Rendering.Color.Black) with { A = 1f }));
        Ui.Time = world.Time.TimeSinceStart;
        if (background) Ui.Draw(items, CanvasLayer.Background, height);
        if (camera is not null && world.ActiveScene is { } scene) Scene.Draw(scene, camera);
        if (camera is not null && AfterScene is { } more)
        {
            Scene.Begin(camera);
            Rlgl.EnableDepthTest();
            more(camera);
            Scene.End();
        }
        Ui.Draw(items, CanvasLayer.Overlay, height);
        Textures.EndFrame();
        Meshes.EndFrame();
    }

    /// <summary>
    /// Draws the message canvases over the app's picture, into the window itself: they are never in the
    /// render texture that photos are read from.
    /// </summary>
    public void DrawMessages(World world, int height) => Ui.Draw(world.Ui.DrawList, CanvasLayer.Message, height);

    internal void PaintSimulatedCamera(Rectangle rect)
    {
        Ui.BeginWindowClip(rect);
        Raylib.DrawRectangleGradientV((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height), SkyTop, SkyHorizon);
        if (camera is not null) Scene.DrawSimulatedWorld(camera, activeScene);
        Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        Ui.Dispose();
        Scene.Dispose();
        Meshes.Dispose();
        Shader.Dispose();
        Fonts.Dispose();
        Textures.Dispose();
    }
}
