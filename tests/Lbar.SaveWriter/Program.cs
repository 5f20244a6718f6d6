using System.Globalization;
using Lbar.Desktop.Platform;
using Lbar.Engine.Files;
using Lbar.Engine.Headless;
using Lbar.Engine.Platform;
using Lbar.Engine.Timing;
using Lbar.Game;

namespace Lbar.SaveWriter;

/// <summary>
/// Saves without end until it is killed, through the app's own code: the game's saved progress on the
/// SQLite store, placement records under their keys, photos through the marker's own photo save. After
/// each save returns it prints "i kind"; a line printed is a save the program was told was done. A save
/// the device refuses (a full disk) prints "i kind refused" and the writer goes on, as the app does.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !long.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long first))
        {
            Console.Error.WriteLine("usage: Lbar.SaveWriter <data folder> <first save number>");
            return 2;
        }
        var log = new ErrorLog();
        using var prefs = new SqlitePreferences(Path.Combine(args[0], "prefs.db"), log);
        if (!prefs.IsPersistent || prefs.MovedAsideTo is not null)
        {
            Console.Error.WriteLine("the store did not open as a file store");
            return 3;
        }
        var files = new DiskFileSystem(Path.Combine(args[0], "private"), Path.Combine(args[0], "packaged"));
        var png = new ManagedPngCodec();
        var platform = new PlatformServices
        {
            Clock = new VirtualClock(),
            Log = log,
            Preferences = prefs,
            Location = new ScriptedLocation(),
            Attitude = new ScriptedAttitude(),
            Compass = new FixedCompass(),
            Permissions = new ScriptedPermissions(),
            Files = files,
            Resources = new FolderResources([], png),
            Png = png,
            Device = new HeadlessDevice(),
            Cameras = new NoCameras(),
            Share = new RecordingShareSheet(),
            WebViews = new RecordingWebViews(),
            ScreenCapture = new BlankScreenCapture(),
            WebRequest = new FileWebRequest(),
            Toast = new RecordingToast(),
        };
        var markers = new GameMarkerTable();
        foreach (var id in SaveSchedule.MarkerIds) markers.Put(new GameNavMarker { id = id, marker_type = "ghost", lonLat = [145.13, -38.16], Platform = platform });

        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        for (long i = first; ; i++)
        {
            try
            {
                Save(i, markers, prefs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                output.Write(string.Create(CultureInfo.InvariantCulture, $"{i} {SaveSchedule.Kind(i)} refused\n"));
                continue;
            }
            output.Write(string.Create(CultureInfo.InvariantCulture, $"{i} {SaveSchedule.Kind(i)}\n"));
        }
    }

    private static void Save(long i, GameMarkerTable markers, SqlitePreferences prefs)
    {
        switch (SaveSchedule.Kind(i))
        {
            case "progress":
                SaveSchedule.SetStates(markers, i);
                // As the game's map manager saves: the whole progress text under its key.
                prefs.SetString(GameProgress.PreferenceKey, GameProgress.Write(markers));
                break;
            case "placement":
                var record = SaveSchedule.Placement(i);
                prefs.SetString(SaveSchedule.Key(i), record.ToJson());
                break;
            default:
                markers[SaveSchedule.PhotoMarker(i)].SaveImage(SaveSchedule.Picture(i));
                break;
        }
    }

    private sealed class ErrorLog : ILog
    {
        public void Write(string line) => Console.Error.WriteLine(line);
    }
}
