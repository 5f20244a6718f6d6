/*
 * Runs a full platform and World by hand while a WebSocket client on loopback plays the phone. The
 * world is attached to the frame thread, its scene opened and its location started before the
 * client connects and sends. Frames run on a virtual clock but the socket works in real time, so
 * the test steps frames until the sent values show up in what the app reads, or the frames run
 * out.
 */
using System.Net.WebSockets;
using System.Text;
using Lbar.Desktop.Cli;
using Lbar.Desktop.Composition;
using Lbar.Desktop.Phone;
using Lbar.Desktop.Platform;
using Lbar.Desktop.Scenes;
using Lbar.Engine;
using Lbar.Engine.Maths;
using Lbar.Engine.Timing;

namespace Lbar.Desktop.Tests.Phone;

/// <summary>The program's own platform with the phone chosen: what the app reads, frame by frame, when a phone sends.</summary>
public sealed class PhoneDeviceTests : IDisposable
{
    private readonly TempFolder folder = new("phone-device");

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task With_the_phone_chosen_the_app_s_location_and_camera_follow_what_the_phone_sends_between_frames()
    {
        var clock = new VirtualClock();
        using var log = new DesktopLog(null, echoToConsole: false);
        var options = new LaunchOptions
        {
            DataDir = folder.Path,
            Scene = DesktopTestScene.Name,
            Location = OptionValues.ParseLocation("phone"),
            Attitude = AttitudeKind.Phone,
            GrantPermissions = true,
        };
        using var platform = DesktopPlatform.Build(options, clock, log);
        var world = new World(platform.Services, platform.Scenes);
        platform.FrameThread.Attach(world);
        world.OpenSceneNow(DesktopTestScene.Name);
        world.Platform.Location.Start();
        var phone = Assert.IsType<PhoneLink>(platform.Phone);
        // The app does not read the phone link directly; its attitude comes through
        // DialledAttitude.
        Assert.IsType<Lbar.Desktop.Device.DialledAttitude>(world.Platform.Attitude);

        using var socket = new ClientWebSocket();
        int port = phone.Address!.Port;
        // A browser adds the Origin header by itself and ClientWebSocket does not, so the page's
        // own origin is set by hand.
        socket.Options.SetRequestHeader("Origin", $"http://127.0.0.1:{port}");
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/ws"), CancellationToken.None);
        // The hello with the token goes first, and one socket keeps the order of its messages.
        foreach (var message in new[]
                 {
                     $$"""{"type":"hello","token":"{{phone.Token.Reveal()}}"}""",
                     """{"type":"position","lat":-38.16601,"lon":145.13301,"accuracy":6}""",
                     // Upright, facing east.
                     """{"type":"orientation","alpha":270,"beta":90,"gamma":0,"absolute":true}""",
                 })
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, CancellationToken.None);
        }

        // Without a camera this gives NaN, and comparisons with NaN are false, so the loop goes
        // on.
        float Bearing() => world.MainCamera is { } camera ? Geo.ViewOf(camera.Object.Rotation).Bearing : float.NaN;
        bool arrived = false;
        // At most 600 frames, which is 10 virtual seconds and, with the 10 ms pauses, at least
        // about 6 real ones.
        for (int frame = 0; frame < 600 && !arrived; frame++)
        {
            clock.Advance(1 / 60.0);
            world.Frame();
            // The latitude is parsed from the same decimal text, so exact equality holds; the
            // bearing passes through rotations and needs a tolerance. Alpha runs anticlockwise, so
            // 270 on an upright phone is a heading of 360 − 270 = 90, east.
            arrived = world.Platform.Location.Latitude == -38.16601 && MathF.Abs(Rotation.DeltaAngle(Bearing(), 90f)) < 0.5f;
            // Advancing the virtual clock takes no real time; the pause lets the socket's work get
            // done.
            if (!arrived) await Task.Delay(10);
        }
        Assert.True(arrived, $"location {world.Platform.Location.Latitude}, camera bearing {Bearing()}, phone {phone.Status()}");
        Assert.Equal((145.13301, 6.0), (world.Platform.Location.Longitude, world.Platform.Location.Accuracy));
        // Compared to one decimal place, since the heading is computed in floats.
        Assert.Equal(90f, world.Platform.Compass.MagneticHeading, 1);
        Assert.Equal(PhoneConnection.Connected, phone.Connection);
    }
}
