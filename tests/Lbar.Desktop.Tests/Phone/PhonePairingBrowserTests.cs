/*
 * Tests the pairing from end to end, from sensor readings in a real browser page to the location
 * and attitude the desktop device reports. PhoneTestRig runs the server and link, and the nested
 * Phone launches a headless Chromium that opens the rig's page. Readings arrive asynchronously and
 * take effect when the rig's queue is pumped, so the tests set a value in the page and then wait
 * in rig.Until before they assert. Camera bearings are worked out from the rig's attitude and
 * compared through Near, which allows half a degree.
 */
using System.Diagnostics;
using Lbar.Desktop.Phone;
using Lbar.Desktop.WebView;
using Lbar.Engine.Maths;
using PuppeteerSharp;
using Xunit.Abstractions;

namespace Lbar.Desktop.Tests.Phone;

/// <summary>Headless Chromium plays the phone: its geolocation is set from here and orientation events are dispatched in its page.</summary>
public sealed class PhonePairingBrowserTests(ITestOutputHelper output)
{
    /// <summary>
    /// Two fixes about 38 m apart north to south and 53 m east to west. They have few enough digits
    /// to pass through decimal and JSON and come back as the same double, so the tests may compare
    /// them with ==.
    /// </summary>
    private const double Lat1 = -38.16566, Lon1 = 145.13239;
    private const double Lat2 = -38.16600, Lon2 = 145.13300;

    [WebViewChromiumFact]
    public async Task The_desktop_device_follows_the_phone_s_position_and_orientation_and_keeps_the_last_fix_when_the_phone_goes()
    {
        // Disposal runs in reverse order of declaration, so the browser closes before the server
        // it is connected to.
        using var rig = new PhoneTestRig();
        await using var phone = await Phone.LaunchAsync();
        var page = await phone.OpenAsync(rig.Origin);
        await page.SetGeolocationAsync(new GeolocationOption { Latitude = (decimal)Lat1, Longitude = (decimal)Lon1, Accuracy = 5 });
        Assert.True((await page.GoToAsync(rig.PageAddress(rig.Token)))!.Ok);
        // Pairing and the first fix arrive separately, so both are waited for. The wait reason in
        // the message is read after the wait has ended and tells why the fix is still missing.
        Assert.True(await rig.Until(() => rig.Link.Connection == PhoneConnection.Connected && rig.Location.Latitude == Lat1), $"no first fix: {rig.Location.WaitReason}");
        Assert.Equal((Lat1, Lon1, 5.0), (rig.Location.Latitude, rig.Location.Longitude, rig.Location.Accuracy));
        Assert.Null(rig.Location.WaitReason);
        // The token leaves the address bar once the page has it.
        Assert.DoesNotContain(rig.Token, await page.EvaluateExpressionAsync<string>("location.href"), StringComparison.Ordinal);

        // The time includes the poll in Until, which sleeps about 15 ms between looks, so the
        // figure is no finer than that.
        var moved = Stopwatch.StartNew();
        await page.SetGeolocationAsync(new GeolocationOption { Latitude = (decimal)Lat2, Longitude = (decimal)Lon2, Accuracy = 3 });
        Assert.True(await rig.Until(() => rig.Location.Latitude == Lat2 && rig.Location.Longitude == Lon2), "the new fix never reached the device");
        output.WriteLine($"position followed after {moved.Elapsed.TotalMilliseconds:0} ms");
        Assert.True(rig.Link.FixAge is >= 0 and < 10);

        // Upright, facing east, as Chrome on Android reports it.
        var turned = Stopwatch.StartNew();
        // Alpha counts counter-clockwise and a bearing clockwise, so 270 means 360 - 270 = 90,
        // which is east. Beta 90 holds the phone upright, hence the pitch of 0 expected below.
        await Dispatch(page, "deviceorientationabsolute", alpha: 270, beta: 90, gamma: 0, absolute: true);
        Assert.True(await rig.Until(() => Near(CameraBearing(rig), 90)), $"the camera looks at {CameraBearing(rig)}");
        output.WriteLine($"orientation followed after {turned.Elapsed.TotalMilliseconds:0} ms");
        Assert.Equal(0f, Geo.ViewOf(Geo.CameraRotation(rig.Attitude.Attitude, 0f)).Pitch, 1);
        Assert.Equal(90f, rig.Attitude.MagneticHeading, 1);
        Assert.True(rig.Link.Orientation!.Absolute);

        // Round the compass: each new reading reaches the camera; the figures are written, not asserted.
        var delays = new List<double>();
        // Twelve readings, each at least 30° from the one before, so a stale reading can't pass
        // Near's half degree.
        for (int bearing = 0; bearing < 360; bearing += 30)
        {
            var each = Stopwatch.StartNew();
            // Bearing 30 needs alpha 330. The remainder turns the 360 of bearing 0 into 0.
            await Dispatch(page, "deviceorientationabsolute", alpha: (360 - bearing) % 360, beta: 90, gamma: 0, absolute: true);
            Assert.True(await rig.Until(() => Near(CameraBearing(rig), bearing)), $"the camera looks at {CameraBearing(rig)}, not {bearing}");
            delays.Add(each.Elapsed.TotalMilliseconds);
        }
        // Sorting puts the slowest last and makes the middle entry the median; with twelve delays
        // that is index 6, the upper of the two middle ones.
        delays.Sort();
        output.WriteLine($"orientation round the compass: median {delays[delays.Count / 2]:0} ms, slowest {delays[^1]:0} ms of {delays.Count}");

        // A relative reading after absolute ones would turn the view by wherever the phone started; the page leaves it out.
        await Dispatch(page, "deviceorientation", alpha: 0, beta: 90, gamma: 0, absolute: false);
        // South is 180 in both senses of rotation. It differs from the 330 where the loop ended
        // and from the 0 the relative reading would give.
        await Dispatch(page, "deviceorientationabsolute", alpha: 180, beta: 90, gamma: 0, absolute: true);
        Assert.True(await rig.Until(() => Near(CameraBearing(rig), 180)), $"the camera looks at {CameraBearing(rig)}");

        await page.CloseAsync();
        Assert.True(await rig.Until(() => rig.Link.Connection == PhoneConnection.Lost), "the lost connection was not noticed");
        // The condition never holds, so this pumps the queue for half a second and its false
        // result is ignored. A second report of the same loss would then be in the log before
        // Assert.Single counts the lines.
        await rig.Until(() => false, 0.5);
        Assert.Single(rig.Log.Lines, l => l.Contains("phone: the connection was lost", StringComparison.Ordinal));
        Assert.Contains(rig.Toast.Current, t => t.Contains("connection was lost", StringComparison.Ordinal));
        // Losing the phone must not reset the device: the second fix and the last bearing still
        // stand after the half second of pumping.
        Assert.Equal((Lat2, Lon2), (rig.Location.Latitude, rig.Location.Longitude));
        Assert.True(Near(CameraBearing(rig), 180));
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains(rig.Token, StringComparison.Ordinal));
    }

    [WebViewChromiumFact]
    public async Task A_page_or_socket_without_the_right_token_is_refused_and_moves_nothing()
    {
        using var rig = new PhoneTestRig();
        await using var phone = await Phone.LaunchAsync();
        var page = await phone.OpenAsync(rig.Origin);
        await page.SetGeolocationAsync(new GeolocationOption { Latitude = (decimal)Lat1, Longitude = (decimal)Lon1 });

        string wrongToken = new('0', 32);
        // No token, a wrong one of full length, and the right one short of its last digit: a
        // matching beginning must not be enough.
        foreach (var address in new[] { rig.PageAddress(null), rig.PageAddress(wrongToken), rig.PageAddress(rig.Token[..31]) })
        {
            // A 403 is still a completed navigation, so GoToAsync returns the response instead of
            // throwing and the status can be checked.
            var response = await page.GoToAsync(address);
            Assert.Equal(System.Net.HttpStatusCode.Forbidden, response!.Status);
        }

        // A socket from the server's own origin (the refused page above) that does not show the token.
        string[] firsts =
        [
            $$"""{"type":"hello","token":"{{wrongToken}}"}""",
            """{"type":"hello"}""",
            $$"""{"type":"position","lat":{{Lat1}},"lon":{{Lon1}}}""",
            "hello",
        ];
        // In turn: a wrong token, a hello with no token, a position before any hello, and text
        // that is not JSON.
        foreach (var first in firsts)
        {
            // The position is sent straight after the first message without waiting for an answer,
            // so it may already be on its way when the server refuses. The promise resolves with
            // the close code, which makes the call wait until the socket has closed.
            int code = await page.EvaluateFunctionAsync<int>(
                """
                (first) => new Promise(resolve => {
                  const s = new WebSocket('ws://' + location.host + '/ws');
                  s.onopen = () => { s.send(first); s.send(JSON.stringify({ type: 'position', lat: -1, lon: 1 })); };
                  s.onclose = e => resolve(e.code);
                })
                """, first);
            Assert.Equal((int)PhoneServer.RefusedStatus, code);
        }
        // Four sockets are expected in the count; the three pages answered with 403 are not part
        // of it.
        Assert.True(await rig.Until(() => rig.Link.Refusals == firsts.Length, 5), $"refusals {rig.Link.Refusals}");
        Assert.Equal(PhoneConnection.Waiting, rig.Link.Connection);
        // Still the starting values. Had a position slipped through, the latitude would be -1 or
        // that of the first fix.
        Assert.Equal((0.0, 0.0), (rig.Location.Latitude, rig.Location.Longitude));
        Assert.NotNull(rig.Location.WaitReason);
        Assert.Contains(rig.Log.Lines, l => l.Contains("phone: refused a connection from 127.0.0.1 (wrong pairing token)", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains(rig.Token, StringComparison.Ordinal));
    }

    [WebViewChromiumFact]
    public async Task A_phone_that_refuses_its_location_is_paired_and_the_window_says_why_there_is_no_fix()
    {
        using var rig = new PhoneTestRig();
        await using var phone = await Phone.LaunchAsync();
        // Without the grant the page's request for a location fails, and that failure is what it
        // reports as its problem.
        var page = await phone.OpenAsync(rig.Origin, allowLocation: false);
        Assert.True((await page.GoToAsync(rig.PageAddress(rig.Token)))!.Ok);
        Assert.True(await rig.Until(() => rig.Link.Problem is not null), $"the page told nothing: {rig.Link.Status()}");
        Assert.Equal(PhoneConnection.Connected, rig.Link.Connection);
        // The page's own text follows the words "the phone says", so the window shows where the
        // reason came from.
        Assert.Equal("the phone says location: permission refused on the phone", rig.Location.WaitReason);
        Assert.Equal(0.0, rig.Location.Latitude);
    }

    /// <summary>
    /// Compared as angles, so that 359.8 lies 0.2 from 0 and not 359.8; the bearing 0 step relies
    /// on this.
    /// </summary>
    private static bool Near(float bearing, float expected) => MathF.Abs(Rotation.DeltaAngle(bearing, expected)) < 0.5f;

    /// <summary>
    /// Worked out anew at each call, so a condition given to Until sees the attitude as it is after
    /// the latest pump.
    /// </summary>
    private static float CameraBearing(PhoneTestRig rig) => Geo.ViewOf(Geo.CameraRotation(rig.Attitude.Attitude, 0f)).Bearing;

    /// <summary>
    /// The event goes to the page's window, where its listeners take it as they would a sensor's.
    /// The task ends when the page has handled the event, which can be before the desktop has the
    /// reading, so callers wait with Until.
    /// </summary>
    private static Task Dispatch(IPage page, string type, double alpha, double beta, double gamma, bool absolute) =>
        page.EvaluateFunctionAsync(
            "(type, a, b, g, abs) => window.dispatchEvent(new DeviceOrientationEvent(type, { alpha: a, beta: b, gamma: g, absolute: abs }))",
            type, alpha, beta, gamma, absolute);

    /// <summary>A headless Chromium of its own, driven over a pipe, with its profile removed afterwards.</summary>
    private sealed class Phone : IAsyncDisposable
    {
        private readonly IBrowser browser;
        /// <summary>
        /// Kept so that DisposeAsync can delete the directory after the browser has gone.
        /// </summary>
        private readonly string profile;

        private Phone(IBrowser browser, string profile)
        {
            this.browser = browser;
            this.profile = profile;
        }

        public static async Task<Phone> LaunchAsync()
        {
            // The tests need a real browser, so a missing one stops the launch here with a clear
            // message, before a profile is created.
            var executable = ChromiumLocator.Find(null) ?? throw new InvalidOperationException("no Chromium");
            var profile = ChromiumProfiles.Create(Path.GetTempPath());
            var browser = await Puppeteer.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = executable,
                Headless = true,
                Pipe = true,
                UserDataDir = profile,
                Args = [.. ChromiumLocator.Arguments(profile, ChromiumLocator.RunningAsRoot())],
                DefaultViewport = new ViewPortOptions { Width = 400, Height = 800, HasTouch = true, IsMobile = true },
                Timeout = 20000,
            });
            return new Phone(browser, profile);
        }

        /// <summary>A page allowed the location, as a person allows it on the phone.</summary>
        public async Task<IPage> OpenAsync(string origin, bool allowLocation = true)
        {
            // The grant holds for one origin, port included, so it must name the rig's own origin
            // and be given before the page asks for a location.
            if (allowLocation) await browser.DefaultContext.OverridePermissionsAsync(origin, [OverridePermission.Geolocation]);
            return await browser.NewPageAsync();
        }

        public async ValueTask DisposeAsync()
        {
            // The browser keeps files in its profile open while it runs, so it has to be closed
            // before the directory is deleted.
            await browser.CloseAsync();
            await ChromiumProfiles.DeleteAsync(profile);
        }
    }
}
