/*
 * Feeds awkward marker ids and misbehaving map pages through the game and checks that they stay
 * plain data. The ids from HostileIds run through three theories: photo files on disk, the JSON of
 * the marker list and saved progress, and the script sent to the map page. RunInNode executes that
 * last script in a real engine, so node must be on the path. Two further tests drive a simulated
 * web view with floods, silence and failed loads, and check that frames go on and a later valid
 * message still takes effect.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Lbar.Engine.Headless;
using Lbar.Engine.Rendering;
using Lbar.Game;
using Lbar.Map;

namespace Lbar.Tests.Game;

/// <summary>
/// Ids and pages that mean harm: marker and map ids built to leave the data folder or break out of a
/// script literal, and a map page that floods the app with messages, never answers or goes elsewhere.
/// </summary>
public sealed class HostileInputTests
{
    /// <summary>
    /// The first string is a label used in failure messages, the second is the id under test. A new
    /// row here runs in all three theories, so it has to make sense as a file name, as JSON text
    /// and as a script argument.
    /// </summary>
    public static TheoryData<string, string> HostileIds() => new()
    {
        { "quotes", "it's \"quoted\"" },
        { "backslashes", @"..\..\..\evil\" },
        { "dot-dot", ".." },
        { "dot-dot-slash", "../../../../tmp/lbar-escape" },
        { "slashes", "/etc/passwd" },
        { "NUL", "ghost\0.png" },
        { "script", "x'); steal('\"); steal(\"</script><script>steal()</script>" },
        { "line separators", "a\u2028b\u2029c\nd\re" },
        { "percent", "%2e%2e%2f%00" },
        { "one megabyte", new string('m', 1024 * 1024) },
    };

    [Theory]
    [MemberData(nameof(HostileIds))]
    public void A_hostile_marker_id_names_one_photo_directly_in_the_data_folder_and_the_photo_reads_back(string what, string id)
    {
        using var world = new TestWorld(name: "hostile");
        var data = world.Files.PrivateDataPath;
        // Taken before the save and compared afterwards, so a file that lands one level above the
        // data folder is noticed.
        var around = Directory.GetFileSystemEntries(Path.GetDirectoryName(data)!);
        var marker = new GameNavMarker { id = id, marker_type = "ghost", lonLat = [145.13, -38.16], Platform = world.Platform };
        // Rgb24 takes three bytes a pixel, so 4 × 3 pixels need 36 bytes; the largest value is 35
        // × 7 = 245, which fits a byte without wrapping.
        var photo = new Texture(4, 3, TextureFormat.Rgb24, [.. Enumerable.Range(0, 36).Select(i => (byte)(i * 7))]);

        var path = marker.SavedFilePath();
        // GetFullPath resolves any ".." first, so an id that still climbed out would show a
        // different parent folder here.
        Assert.Equal(data, Path.GetDirectoryName(Path.GetFullPath(path)));
        Assert.DoesNotContain('\0', path);

        try
        {
            // Of the listed ids the megabyte one alone is longer than 255 characters, so an
            // IOException for any other id is not caught by the filter and fails the test.
            marker.SaveImage(photo);
        }
        catch (IOException e) when (id.Length > 255)
        {
            // A name longer than the file system allows: the save fails with a clear error and writes nothing.
            Assert.Contains("too long", e.Message, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFileSystemEntries(data));
            Assert.Null(marker.LoadImage());
            return;
        }
        // One entry with exactly the expected name: no subfolder made from slashes in the id, and
        // no leftover temporary file.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        Assert.Equal(around, Directory.GetFileSystemEntries(Path.GetDirectoryName(data)!));
        var back = marker.LoadImage();
        Assert.True(back is not null, what);
        Assert.Equal(photo.Pixels, back.Pixels);
    }

    [Theory]
    [MemberData(nameof(HostileIds))]
    public void A_hostile_marker_id_survives_the_saved_progress_and_the_marker_list_as_it_is(string what, string id)
    {
        // Serialize adds the quotes and escapes the id, so the list is valid JSON for each row and
        // the id appears both as key and as field.
        var list = "{" + JsonSerializer.Serialize(id) + ":{\"id\":" + JsonSerializer.Serialize(id) + ",\"marker_type\":\"ghost\",\"lonLat\":[145.13,-38.16]}}";
        var markers = GameMarkerList.Read(list, out var error);
        Assert.True(markers is not null, $"{what}: {error}");
        var marker = Assert.Single(markers);
        Assert.Equal(id, marker.id);
        marker.isVisited = true;
        // The id is stored as the photo name too, so the saved progress has to escape it as a
        // property name and as a value.
        marker.photoName = id;
        var table = new GameMarkerTable();
        table.Put(marker);

        var states = GameProgress.Read(GameProgress.Write(table), out error);

        Assert.True(states is not null, $"{what}: {error}");
        var (savedId, state) = Assert.Single(states);
        Assert.Equal(id, savedId);
        Assert.True(state.isVisited);
        Assert.Equal(id, state.photoName);
    }

    [Theory]
    [MemberData(nameof(HostileIds))]
    public void A_hostile_map_id_reaches_the_page_as_exactly_that_text_and_runs_no_code(string what, string id)
    {
        using var map = new MapTestScene();
        var page = map.OpenPage();
        // The id is escaped for JSON here, so the page message is well formed and what is tested
        // is how the id is later written into a script.
        var message = "{\"response_id\":\"marker_data\",\"markerData\":{\"k\":{\"id\":" + JsonSerializer.Serialize(id)
            + ",\"marker_type\":\"map_icons/cafe\",\"popupHeading\":\"Hostile\",\"lonLat\":[145.13,-38.16],\"worldX\":1001,\"worldZ\":2100}}}";
        map.Manager.ProcessMapWebViewMessage(message);
        map.World.Frame();
        // The limit applies to the whole message, wrapper and escapes included, not to the id
        // alone.
        if (message.Length > MapMessages.MaxLength)
        {
            // Over the length limit the message is ignored whole, and the map goes on.
            Assert.Empty(map.Manager.Billboards);
            map.World.Frame();
            return;
        }
        Assert.True(map.Manager.Billboards.ContainsKey(id), what);
        // The tap selects the marker, and GetDiretions below needs that selection to know which id
        // to send.
        map.Manager.Billboards[id].Object.Tap();
        map.World.Frame();
        Assert.Equal(id, map.Manager.selectedNavMarker!.id);

        map.Manager.GetDiretions();

        // The page has already been sent other scripts, so the directions call is looked for at
        // the end.
        var script = page.Scripts[^1];
        Assert.StartsWith("appConnector.WorldGetDirectionsForTargetItem(", script, StringComparison.Ordinal);
        // A real script engine runs what the page would run: one call, with the id, and nothing else.
        var calls = RunInNode(script);
        // An id that broke out of its string literal would add a call, throw from steal or fail to
        // parse; exactly one call with the unchanged id rules these out.
        var call = Assert.Single(calls);
        Assert.Equal(id, call);
    }

    [Fact]
    public void A_page_that_floods_messages_never_stops_the_frames_and_the_last_word_counts()
    {
        using var map = new MapTestScene(withBridge: true);
        var page = map.World.WebViews.Created.Single(v => v.OwnerName == MapWebView.PaneName);
        page.FinishLoad();
        // Setup may already have run frames, so the count below is taken relative to this one.
        long framesBefore = map.World.World.Time.FrameCount;
        // Broken JSON, valid JSON of the wrong shape, a field of the wrong type, very deep nesting
        // and a number far beyond a float's range. None of them may add a marker.
        var junk = new[] { "{", "null", "[]", "{\"response_id\":5}", new string('[', 100_000), "{\"response_id\":\"marker_data\",\"markerData\":{\"k\":{\"worldX\":1e99}}}" };

        // Ten thousand messages between two frames, then a thousand more each frame for a second.
        for (int i = 0; i < 10_000; i++) page.SendMessage(i % 10 == 9 ? MapTestScene.MarkerData(($"m{i / 10 % 50}", i % 50, 10)) : junk[i % junk.Length]);
        for (int f = 0; f < 60; f++)
        {
            for (int i = 0; i < 1000; i++) page.SendMessage(junk[i % junk.Length]);
            map.World.Frame();
        }
        page.SendMessage(MapTestScene.MarkerData(("last", 0, 10)));
        map.World.Frame();

        // Sixty frames in the loop and one after the last message.
        Assert.Equal(framesBefore + 61, map.World.World.Time.FrameCount);
        // Each tenth message of the first burst carries a marker, and i / 10 % 50 gives the ids m0
        // to m49, repeated twenty times. Those 50 plus "last" make 51, so a repeated id must reuse
        // its marker and a later message must not clear earlier ones.
        Assert.Equal(51, map.Markers.Children.Count);
        Assert.True(map.Manager.Billboards.ContainsKey("last"));
        Assert.DoesNotContain(map.World.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_that_never_answers_or_goes_elsewhere_leaves_the_map_running()
    {
        using var map = new MapTestScene(withBridge: true);
        var page = map.World.WebViews.Created.Single(v => v.OwnerName == MapWebView.PaneName);
        page.FinishLoad();
        map.World.Seconds(30);
        // The request went out, so the empty map below comes from the missing answer and not from
        // a question never asked.
        Assert.Contains("appConnector.WorldGetMarkerData()", page.Scripts);
        Assert.Empty(map.Markers.Children);

        page.StartLoad("https://elsewhere.example/steal?x=\"'</script>");
        page.FinishLoad(404);
        page.SendMessage("<html>not the map</html>");
        page.SendError("net::ERR_NAME_NOT_RESOLVED");
        map.World.Seconds(5);
        // Hands the message straight to the manager, to show that it still accepts markers after
        // the failed page.
        map.Manager.ProcessMapWebViewMessage(MapTestScene.MarkerData(("back", 0, 10)));
        map.World.Frame();

        Assert.True(map.Manager.Billboards.ContainsKey("back"));
        Assert.DoesNotContain(map.World.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>Runs a script against a stand-in for the page's connector; the ids it was called with.</summary>
    private static List<string> RunInNode(string script)
    {
        // The random part of the name keeps tests that run at the same time from overwriting each
        // other's files.
        var file = Path.Combine(Path.GetTempPath(), $"lbar-hostile-{Guid.NewGuid():N}.js");
        // Code units out as numbers, so lone surrogates and NUL come back exactly.
        File.WriteAllText(file, """
            const calls = [];
            const appConnector = { WorldGetDirectionsForTargetItem: (id) => calls.push(Array.from({ length: id.length }, (_, i) => id.charCodeAt(i))) };
            const steal = () => { throw new Error("injected code ran"); };
            const script = require("fs").readFileSync(process.argv[2], "utf8");
            new Function("appConnector", "steal", script)(appConnector, steal);
            process.stdout.write(JSON.stringify(calls));
            """, new UTF8Encoding(false));
        // The script travels in a file of its own, so no command-line quoting or splicing into the
        // wrapper can change it before it runs.
        var scriptFile = file + ".txt";
        File.WriteAllText(scriptFile, script, new UTF8Encoding(false));
        try
        {
            var start = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(file);
            start.ArgumentList.Add(scriptFile);
            using var node = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
            // Both pipes are drained at once. Reading them one after the other could hang: node
            // would block on a full pipe while this side waited on the other.
            var stdout = node.StandardOutput.ReadToEndAsync();
            var stderr = node.StandardError.ReadToEnd();
            node.WaitForExit();
            // A syntax error or a call to steal ends node with a non-zero code, and its error text
            // becomes the failure message.
            Assert.True(node.ExitCode == 0, "the script did not run as one call: " + stderr);
            var units = JsonSerializer.Deserialize<int[][]>(stdout.GetAwaiter().GetResult()) ?? [];
            // Turns each call's code units back into a string, for example 105, 116, 39, 115 into
            // "it's".
            return [.. units.Select(u => new string([.. u.Select(c => (char)c)]))];
        }
        finally
        {
            File.Delete(file);
            File.Delete(scriptFile);
        }
    }
}
