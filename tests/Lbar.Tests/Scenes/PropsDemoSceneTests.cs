/*
 * Runs the props scene against two fake cameras and checks the picture, the flip book, the panda
 * and the camera switch. The fakes are installed before the scene opens, and every source handed
 * out is recorded in order. Samples gathered frame by frame then show whether things moved.
 */
using Lbar.App;
using Lbar.Core;
using Lbar.Engine.Animation;
using Lbar.Engine.Headless;
using Lbar.Engine.Platform;
using Lbar.Engine.UI;
using Lbar.Scenes;

namespace Lbar.Tests.Scenes;

public sealed class PropsDemoSceneTests : IDisposable
{
    private readonly TestWorld world = new(LbarApp.CreateScenes(), name: nameof(PropsDemoSceneTests));

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_picture_covers_the_screen_behind_a_panda_and_a_flip_book_that_both_move()
    {
        var sources = new List<FakeCameraSource>();
        world.Cameras.Devices = [new CameraDeviceInfo("walk.mp4", false), new CameraDeviceInfo("simulated", false)];
        // Runs once per opened camera, so sources[0] is the first one opened and sources[1] exists
        // only after a second opening.
        world.Cameras.Opener = (name, w, h, fps) =>
        {
            var s = new FakeCameraSource(name, w, h, fps) { Width = 1280, Height = 720 };
            sources.Add(s);
            return s;
        };
        world.Open(PropsDemoScene.Name);
        // Sets keep distinct values only, so their counts measure change, not frames.
        var offsets = new HashSet<System.Numerics.Vector2>();
        var clips = new HashSet<string?>();
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            world.Frame();
            offsets.Add(world.Get<Lbar.Engine.Rendering.MeshRenderer>("FlipBookScreen").Material.GetTextureOffset("_MainTex"));
            clips.Add(world.Get<ClipAnimation>("Panda").PlayingClip);
        }

        var feed = world.Get<ARVideoFeedController>("ARVideo");
        Assert.True(feed.scaledToScreen);
        Assert.Equal("walk.mp4", feed.activeCameraDevice.Name);
        Assert.Same(sources[0].Texture, world.Get<RawImage>("CameraImage").Texture);
        var rect = world.Get<RectLayout>("CameraImage").ScreenRect;
        // Allows half a pixel of shortfall per axis; a larger picture passes.
        Assert.True(rect.Width >= world.World.Screen.Width - 0.5f && rect.Height >= world.World.Screen.Height - 0.5f, $"the picture {rect} leaves part of the screen bare");
        // Exact on purpose: a stuck book gives fewer offsets over the 360 frames, a drifting one
        // more.
        Assert.Equal(8, offsets.Count);
        Assert.Contains(clips, c => c is not null);

        world.TapUi("SwitchCameraButton");
        Assert.Equal("simulated", feed.activeCameraDevice.Name);
        Assert.True(sources[1].IsPlaying);
        Assert.False(sources[0].IsPlaying);
    }
}
