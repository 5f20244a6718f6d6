/*
 * Runs the camera feed controllers, the camera note and the mesh flip in a headless world with
 * fake cameras. The world's camera opener puts each fake source it makes into a shared list, from
 * which the tests fetch a source by device name. A typical test builds a scene, changes the
 * source's size, angle or mirroring as a real first frame would, runs a frame and then reads the
 * picture's layout, rotation and texture rectangle.
 */
using System.Numerics;
using Lbar.Core;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Tests.Core;

public sealed class VideoFeedTests : IDisposable
{
    private readonly TestWorld world = new(name: nameof(VideoFeedTests));
    /// <summary>
    /// Holds the sources in the order they were opened, so its count also shows whether a camera
    /// was opened twice or not at all.
    /// </summary>
    private readonly List<FakeCameraSource> opened = [];

    public VideoFeedTests()
    {
        world.World.Screen.Width = 1080;
        world.World.Screen.Height = 1920;
        // The second value marks a front-facing camera. Tests that need other devices replace this
        // list before they build their scene, since the cameras are opened while the scene starts.
        world.Cameras.Devices = [new CameraDeviceInfo("back", false), new CameraDeviceInfo("front", true)];
        world.Cameras.Opener = (name, w, h, fps) =>
        {
            var s = new FakeCameraSource(name, w, h, fps);
            opened.Add(s);
            return s;
        };
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Single throws when the device was never opened or was opened more than once, so each call
    /// also checks that there is exactly one source for that name.
    /// </summary>
    private FakeCameraSource Source(string device) => opened.Single(s => s.DeviceName == device);

    /// <summary>
    /// Builds a portrait scene with a picture that exactly fills the 1080 × 1920 screen, attaches
    /// the controller T and runs one frame. When it returns, the controller has started and opened
    /// its first cameras, but the fake sources still have the size they were made with.
    /// </summary>
    private T Build<T>() where T : Behaviour, new()
    {
        T? controller = null;
        world.Build(scene =>
        {
            var canvas = scene.CreateObject("BackgroundCanvas");
            canvas.AddComponent<Canvas>().Layer = CanvasLayer.Background;
            var picture = scene.CreateObject("CameraImage", canvas);
            picture.AddComponent<RectLayout>().Centered(0, 0, 1080, 1920);
            var image = picture.AddComponent<RawImage>();
            var fitter = picture.AddComponent<AspectRatioFitter>();
            controller = scene.CreateObject("ARVideo").AddComponent<T>();
            // The two controllers share no base that exposes these fields, so they are wired by
            // type. This happens inside the build callback, before the first frame. A new
            // controller type needs a case here, or its picture stays unset.
            switch (controller)
            {
                case ARVideoFeedController c:
                    c.image = image;
                    break;
                case ARVideoFeedControllerAF af:
                    af.image = image;
                    af.imageFitter = fitter;
                    break;
            }
        });
        world.Frame();
        // The variable is filled inside the callback, so it is still null if the callback did not
        // run.
        return controller ?? throw new InvalidOperationException("the scene was not built");
    }

    private SceneObject Picture => world.Find("CameraImage");

    [Fact]
    public void Both_cameras_open_and_the_back_one_shows_with_focus_in_the_corner()
    {
        var feed = Build<ARVideoFeedController>();

        // Both cameras are opened at the start, back first, though just the back one plays. The
        // comparison covers order as well as values.
        Assert.Equal([("back", 640, 640, 30), ("front", 640, 640, 30)], opened.Select(s => (s.DeviceName, s.RequestedWidth, s.RequestedHeight, s.RequestedFps)));
        Assert.All(opened, s => Assert.Equal(TextureFilter.Trilinear, s.Texture.Filter));
        var back = Source("back");
        Assert.Same(back, feed.activeCameraTexture);
        Assert.True(back.IsPlaying);
        Assert.False(Source("front").IsPlaying);
        Assert.Equal("back", feed.activeCameraDevice.Name);
        Assert.Equal(("front", "back"), (feed.frontCameraDevice.Name, feed.backCameraDevice.Name));
        Assert.Same(back.Texture, world.Get<RawImage>("CameraImage").Texture);
        Assert.Equal(new Vector2(1, 1), back.AutoFocusPoint);
    }

    /// <summary>
    /// The note follows the source's FailureReason from frame to frame: absent at first, shown one
    /// frame after a reason is set, and gone one frame after the reason is cleared and a real size
    /// arrives.
    /// </summary>
    [Fact]
    public void A_camera_that_fails_says_why_on_its_picture_and_the_note_goes_when_the_picture_comes()
    {
        world.Build(scene => Lbar.Scenes.CameraPictureBuilder.AddTo(scene));
        world.Frame();
        Assert.Null(world.World.Find("CameraNotePanel"));

        var back = Source("back");
        back.FailureReason = "no picture from walk.mp4: Invalid data found when processing input";
        world.Frame();
        Assert.Equal("No camera picture: no picture from walk.mp4: Invalid data found when processing input", world.Get<Text>("CameraNote").Value);
        // It sits on the camera picture's own canvas, behind the scene's 3D content and controls.
        Assert.Same(world.Find("BackgroundCanvas"), world.Find("CameraNotePanel").Parent);

        back.FailureReason = null;
        back.Width = 640;
        back.Height = 480;
        world.Frame();
        Assert.Null(world.World.Find("CameraNotePanel"));
    }

    [Fact]
    public void With_no_camera_at_all_the_picture_says_so()
    {
        world.Cameras.Devices = [];
        world.Build(scene => Lbar.Scenes.CameraPictureBuilder.AddTo(scene));
        world.Frame();
        Assert.Equal("No camera picture: no camera found", world.Get<Text>("CameraNote").Value);
    }

    /// <summary>
    /// The picture keeps its shape and grows until it covers 1080 × 1920. At 90° the 640 side
    /// stands upright, so the scale is 1920 / 640 = 3, giving 1920 × 1440 before the turn. At 0°
    /// the 480 side is upright: 1920 / 480 = 4 gives 2560 × 1920. For 1920 × 1080 at 180° the scale
    /// is 1920 / 1080, hence 3413.33.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 90, 1920, 1440)]
    [InlineData(640, 480, -270, 1920, 1440)]
    [InlineData(640, 480, 0, 2560, 1920)]
    [InlineData(1920, 1080, 180, 3413.3333f, 1920)]
    [InlineData(480, 640, 0, 1440, 1920)]
    public void The_first_real_frame_turns_and_sizes_the_picture_to_cover_the_screen(int width, int height, int angle, float sizeX, float sizeY)
    {
        var feed = Build<ARVideoFeedController>();
        var back = Source("back");
        back.Width = width;
        back.Height = height;
        back.VideoRotationAngle = angle;
        world.Frame();

        Assert.True(feed.scaledToScreen);
        // The vector keeps the plain negated angle without wrapping: -270 is stored as 270,
        // although that is the same turn as -90.
        Assert.Equal(new Vector3(0, 0, -angle), feed.rotationVector);
        AssertTurnedBy(-angle);
        var size = world.Get<RectLayout>("CameraImage").SizeDelta;
        Assert.Equal(sizeX, size.X, 0.01f);
        Assert.Equal(sizeY, size.Y, 0.01f);
        Assert.Equal(new RectF(0, 0, 1, 1), world.Get<RawImage>("CameraImage").UvRect);
    }

    [Fact]
    public void On_a_smaller_window_the_picture_still_covers_it()
    {
        var feed = Build<ARVideoFeedController>();
        // The window shrinks after the controller has started but before the first real frame, so
        // the sizing has to use the screen as it is at that frame.
        world.World.Screen.Width = 540;
        world.World.Screen.Height = 960;
        var back = Source("back");
        (back.Width, back.Height, back.VideoRotationAngle) = (640, 480, 90);
        world.Frame();

        // The canvas shrinks its 1080-wide units to half a pixel each; 960 × 720 pixels are 1920 × 1440 units.
        Assert.Equal(new Vector2(1920, 1440), world.Get<RectLayout>("CameraImage").SizeDelta);
        Assert.True(feed.scaledToScreen);
    }

    [Fact]
    public void A_mirrored_picture_is_flipped_by_its_texture_rectangle()
    {
        Build<ARVideoFeedController>();
        var back = Source("back");
        (back.Width, back.Height, back.VideoVerticallyMirrored) = (640, 480, true);
        world.Frame();

        // The rectangle starts at the far edge, y = 1, with height -1, so the texture is read in
        // the opposite vertical direction while the object itself is not scaled or turned.
        Assert.Equal(new RectF(0, 1, 1, -1), world.Get<RawImage>("CameraImage").UvRect);
    }

    /// <summary>
    /// No width or height is set here, so the source keeps its initial size. The controller then
    /// waits: it logs one line per frame and leaves the picture's turn and size alone, even though
    /// a rotation angle is already known.
    /// </summary>
    [Fact]
    public void A_source_that_stays_at_16_pixels_is_never_fixed_up()
    {
        var feed = Build<ARVideoFeedController>();
        var back = Source("back");
        back.VideoRotationAngle = 90;
        // Build has already run a frame. Clearing the log makes the count below cover just the 120
        // frames that follow.
        world.Log.Clear();
        world.Frames(120);

        Assert.False(feed.scaledToScreen);
        Assert.Equal(Quaternion.Identity, Picture.LocalRotation);
        Assert.Equal(new Vector2(1080, 1920), world.Get<RectLayout>("CameraImage").SizeDelta);
        Assert.Equal(120, world.Log.Count(ARVideoFeedController.WaitingLine));
    }

    [Fact]
    public void Switching_twice_ends_on_the_back_camera_with_the_first_fix_up_kept()
    {
        var feed = Build<ARVideoFeedController>();
        var back = Source("back");
        var front = Source("front");
        (back.Width, back.Height, back.VideoRotationAngle) = (640, 480, 90);
        (front.Width, front.Height, front.VideoRotationAngle, front.VideoVerticallyMirrored) = (1280, 720, 270, true);
        world.Frame();

        feed.SwitchCamera();
        world.Frame();
        Assert.Same(front, feed.activeCameraTexture);
        Assert.Equal("front", feed.activeCameraDevice.Name);
        Assert.True(front.IsPlaying);
        Assert.False(back.IsPlaying);

        feed.SwitchCamera();
        world.Frame();
        Assert.Same(back, feed.activeCameraTexture);
        Assert.True(back.IsPlaying);
        Assert.False(front.IsPlaying);
        // One play came at the start and one on switching back, so the source was resumed and not
        // opened anew.
        Assert.Equal(2, back.Plays);
        Assert.Equal(new Vector3(0, 0, -90), feed.rotationVector);
        AssertTurnedBy(-90);
        Assert.Equal(new Vector2(1920, 1440), world.Get<RectLayout>("CameraImage").SizeDelta);
        Assert.Equal(new RectF(0, 0, 1, 1), world.Get<RawImage>("CameraImage").UvRect);
    }

    /// <summary>
    /// The expected log is the whole log: one line after the start, a switch and 30 further frames.
    /// A repeated warning or a waiting line would fail the comparison.
    /// </summary>
    [Fact]
    public void With_no_camera_the_log_says_so_once_and_nothing_else_happens()
    {
        world.Cameras.Devices = [];
        var feed = Build<ARVideoFeedController>();
        feed.SwitchCamera();
        world.Frames(30);

        Assert.Equal([ARVideoFeedController.NoCamerasLine], world.Log.Lines);
        Assert.Null(feed.activeCameraTexture);
        Assert.Empty(opened);
    }

    [Fact]
    public void Leaving_the_scene_stops_the_shown_camera()
    {
        Build<ARVideoFeedController>();
        var back = Source("back");
        world.Scenes.Add("Elsewhere", s => s.CreateObject("Nothing"));
        world.World.OpenScene("Elsewhere");
        // The frames let the scene change take effect and the old controller be torn down. The
        // count of one stop also rules out stopping the same source twice.
        world.Frames(2);

        Assert.False(back.IsPlaying);
        Assert.Equal(1, back.Stops);
    }

    /// <summary>
    /// The requested frame rate depends on the device's model name: 60 for the iPhone row, 30 for
    /// the other. The name must be set before Build, because the camera is opened there.
    /// </summary>
    [Theory]
    [InlineData("Pixel 8", 30)]
    [InlineData("iPhone 15 Pro", 60)]
    public void The_fitting_controller_opens_only_the_back_camera_and_hands_on_its_shape(string model, int fps)
    {
        world.Device.ModelName = model;
        var feed = Build<ARVideoFeedControllerAF>();
        var back = Assert.Single(opened);
        Assert.Equal(("back", 800, 800, fps), (back.DeviceName, back.RequestedWidth, back.RequestedHeight, back.RequestedFps));
        Assert.Equal(TextureFilter.Trilinear, back.Texture.Filter);
        Assert.Null(back.AutoFocusPoint);
        world.Log.Clear();
        world.Frames(10);
        // Unlike ARVideoFeedController, this one waits silently for the first real frame.
        Assert.Empty(world.Log.Lines);
        Assert.False(feed.scaledToScreen);

        (back.Width, back.Height, back.VideoRotationAngle, back.VideoVerticallyMirrored) = (640, 480, 90, true);
        world.Frame();

        Assert.True(feed.scaledToScreen);
        // The ratio is width over height as the source reports them, 640 / 480 = 1.33, and is not
        // swapped for the 90° turn.
        Assert.Equal(640f / 480f, world.Get<AspectRatioFitter>("CameraImage").AspectRatio);
        AssertTurnedBy(-90);
        Assert.Equal(new RectF(0, 1, 1, -1), world.Get<RawImage>("CameraImage").UvRect);
        // SizeDelta stays as the scene set it, because this controller gives the ratio to the
        // fitter and does not size the picture itself.
        Assert.Equal(new Vector2(1080, 1920), world.Get<RectLayout>("CameraImage").SizeDelta);
    }

    /// <summary>
    /// The first switch opens the front camera, and later switches reuse both sources. Three
    /// switches go front, back, front, so two sources exist in the end and the front one has been
    /// played twice.
    /// </summary>
    [Fact]
    public void The_fitting_controller_opens_the_front_camera_only_when_switched_to()
    {
        var feed = Build<ARVideoFeedControllerAF>();
        var back = Source("back");
        (back.Width, back.Height) = (640, 480);
        world.Frame();

        feed.SwitchCamera();
        var front = Source("front");
        Assert.Equal((800, 800), (front.RequestedWidth, front.RequestedHeight));
        Assert.Same(front, feed.activeCameraTexture);
        Assert.False(back.IsPlaying);
        feed.SwitchCamera();
        feed.SwitchCamera();

        Assert.Equal(2, opened.Count);
        Assert.Same(front, feed.activeCameraTexture);
        Assert.Equal(2, front.Plays);
        // The front source was never given a real size, so the ratio is still the one taken from
        // the back camera.
        Assert.Equal(640f / 480f, world.Get<AspectRatioFitter>("CameraImage").AspectRatio);
    }

    /// <summary>
    /// The switch must neither restart nor stop the one camera there is; a count of one play shows
    /// that it was left alone.
    /// </summary>
    [Fact]
    public void The_fitting_controller_with_one_camera_has_nothing_to_switch_to()
    {
        world.Cameras.Devices = [new CameraDeviceInfo("only", false)];
        var feed = Build<ARVideoFeedControllerAF>();
        feed.SwitchCamera();

        var only = Assert.Single(opened);
        Assert.True(only.IsPlaying);
        Assert.Equal(1, only.Plays);
        Assert.Same(only, feed.activeCameraTexture);
    }

    /// <summary>
    /// Reversing the whole index list turns each triangle's winding round: (2, 1, 3) comes out as
    /// (3, 1, 2), and (0, 1, 2) as (2, 1, 0). Two renderers share the mesh, so the flip has to work
    /// on a copy, or the other screen would turn inside out too.
    /// </summary>
    [Fact]
    public void Flip_texture_reverses_the_triangle_list_of_its_own_mesh_only()
    {
        var shared = new Mesh
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One],
            Triangles = [0, 1, 2, 2, 1, 3],
        };
        world.Build(scene =>
        {
            var screen = scene.CreateObject("VideoScreen");
            screen.AddComponent<MeshRenderer>().Mesh = shared;
            screen.AddComponent<FlipTexture>();
            scene.CreateObject("OtherScreen").AddComponent<MeshRenderer>().Mesh = shared;
        });

        var mesh = world.Get<MeshRenderer>("VideoScreen").Mesh;
        Assert.NotNull(mesh);
        Assert.Equal([3, 1, 2, 2, 1, 0], mesh.Triangles);
        Assert.Equal(shared.Vertices, mesh.Vertices);
        Assert.Equal([0, 1, 2, 2, 1, 3], shared.Triangles);
        Assert.Same(shared, world.Get<MeshRenderer>("OtherScreen").Mesh);
    }

    /// <summary>
    /// Compares rotations, not angles. A quaternion and its negative mean the same turn, as with
    /// 270° and -90°, so the dot product is taken without its sign. The limit 0.99999 allows about
    /// half a degree of difference.
    /// </summary>
    private void AssertTurnedBy(float degrees)
    {
        var expected = Lbar.Engine.Maths.Rotation.FromEuler(new Vector3(0, 0, degrees));
        Assert.True(MathF.Abs(Quaternion.Dot(expected, Picture.LocalRotation)) > 0.99999f, $"the picture is turned by {Picture.LocalEulerAngles}, not {degrees}° about z");
    }
}
