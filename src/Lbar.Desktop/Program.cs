using Lbar.App;
using Lbar.Desktop.Cli;
using Lbar.Desktop.Composition;
using Lbar.Desktop.Host;
using Lbar.Desktop.Layers;
using Lbar.Desktop.Permissions;
using Lbar.Desktop.Platform;
using Lbar.Desktop.Scenarios;
using Lbar.Desktop.Scenes;
using Lbar.Engine;
using Lbar.Engine.Files;
using Lbar.Engine.Platform;
using Lbar.Engine.Timing;

namespace Lbar.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var scenes = LbarApp.CreateScenes();
        DesktopTestScene.Register(scenes);
        BoxesBenchScene.Register(scenes);
        var options = CommandLine.Parse(args, scenes, Console.Error, out int exitCode);
        if (options is null) return exitCode;
        try
        {
            return Run(options);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine(e.Message.StartsWith("lbar:", StringComparison.Ordinal) ? e.Message : "lbar: " + e.Message);
            return e.ExitCode;
        }
    }

    private static int Run(LaunchOptions options)
    {
        if (options.Tools.CheckVenue) return Tools.VenueCheckCommand.Run(options, Console.Out, Console.Error);
        if (options.Tools.IsCommand) return Tools.EditsCommands.Run(options, Console.In, Console.Out, Console.Error);
        VirtualClock? virtualClock = options.Script is null ? null : new VirtualClock(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        IClock clock = virtualClock is not null ? virtualClock : new RealClock();
        // A script that cannot be read or run is said before anything starts.
        IReadOnlyList<ScenarioStep>? steps = null;
        if (options.Script is { } script)
        {
            string text;
            try
            {
                text = InputFile.ReadAllText(script, InputLimit.Scenario);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"--script: cannot read \"{script}\": {e.Message}");
            }
            steps = ScenarioParser.Parse(text);
            if (ScenarioParser.PastLongest(steps) is { } tooLong) throw new StartupException($"--script: {script}:{tooLong.Line}: {tooLong.Reason}");
        }
        using var log = new DesktopLog(Path.Combine(options.DataDir, "lbar.log"));
        // The window opens on this thread while the platform is put together on another: each is a good
        // part of the start-up.
        var building = Task.Run(() =>
        {
            // The collector is held off from here, while the heap is nearly empty and the window's opening keeps
            // the frame thread in native code (the collection that starts the hold costs it nothing), until the
            // host tidies up a few frames after the first scene opened.
            OpeningCollector.Hold();
            return DesktopPlatform.Build(options, clock, log);
        });
        // The world the simulated camera shows is made from the venue's map beside both. It stands where the
        // app puts the ground: the app's own placing, asked anew each time (nowhere before the app's world is made).
        World? appWorld = null;
        // And the window's letters: read and rasterised here, put into textures once the window is open.
        var fonts = Task.Run(() => Rendering.FontSet.MakeAhead());
        var venueMade = Task.Run(() => new Device.SimulatedVenue(Tools.VenuePack.DrawnMap(options.ContentDir, log),
            (lat, lon) => appWorld is { } w ? Tools.SceneGeo.SceneOf(Lbar.Core.LBARGlobalSettings.Of(w), lat, lon) : null));
        try
        {
            WindowHost.OpenNativeWindow(options.WindowWidth, options.WindowHeight, options.Headless);
        }
        catch (StartupException)
        {
            try
            {
                building.GetAwaiter().GetResult().Dispose();
            }
            catch (StartupException)
            {
            }
            // Its lines go to the log, which closes with this.
            venueMade.Wait();
            throw;
        }
        using var platform = building.GetAwaiter().GetResult();
        var world = new World(platform.Services, platform.Scenes);
        appWorld = world;
        platform.FrameThread.Attach(world);
        string scene = options.Scene ?? (platform.Scenes.Contains(LbarApp.FirstScene) ? LbarApp.FirstScene : DesktopTestScene.Name);
        ScenarioRunner? runner = null;
        Tools.ScenarioTimeline? timeline = null;
        if (steps is not null && options.Script is { } scriptPath)
        {
            var watcher = new Tools.StepWatcher(Console.Out);
            runner = new ScenarioRunner(steps, world, platform, watcher) { Folder = Path.GetDirectoryName(scriptPath) };
            timeline = new Tools.ScenarioTimeline(runner, steps, watcher, Path.GetFileName(scriptPath));
        }
        var venue = venueMade.GetAwaiter().GetResult();
        using var host = new WindowHost(platform, world, timeline, virtualClock) { Venue = venue, Fonts = fonts };
        runner?.Attach(host);
        using var tools = Tools.ContentTools.Attach(host, platform, world, timeline);
        host.OpenWindow();
        // Drawn over the app in this order and asked for input in the reverse one; the prompt is never part of a photo.
        // Every layer writes in the window's own fonts.
        platform.WebViews.Layer.Font = host.TextFont;
        host.Layers.Add(platform.WebViews.Layer);
        using var pairing = platform.Phone is { } phone ? new Phone.PhonePairingLayer(phone, host.TextFont) : null;
        if (pairing is not null) host.Layers.Add(pairing);
        host.Layers.Add(new PermissionPromptLayer(platform.Permissions, host.TextFont));
        if (platform.Services.Share is Share.DesktopShareSheet sheet) sheet.Font = host.TextFont;
        if (platform.Services.Share is IHostLayer shareSheet) host.Layers.Add(shareSheet);
        platform.Toast.Font = host.TextFont;
        host.Layers.Add(platform.Toast);
        world.Screen.Width = host.Width;
        world.Screen.Height = host.Height;
        // The map page is served by this run's own map server, started while the window opened; only a scene
        // that shows the map waits for it to listen. That it started is known a few frames in at the latest:
        // a server that could not start ends the run there, as it would have before the first frame.
        Lbar.Core.LBARGlobalSettings.Of(world).Map.BaseAddressWhenWanted(() => platform.MapServerAddress().ToString().TrimEnd('/'));
        host.AfterOpening = () => _ = platform.MapServerAddress();
        log.Write($"lbar: scene {scene}, location {platform.Location.SourceName}, camera {platform.Cameras.Devices[0].Name}, data {options.DataDir}");
        LbarApp.OpenFirstScene(world, scene);
        return host.Run();
    }
}
