using System.Numerics;
using Lbar.Core;
using Lbar.Desktop.Platform;
using Lbar.Engine.Headless;
using Microsoft.Data.Sqlite;

namespace Lbar.Desktop.Tests.Platform;

/// <summary>
/// A scene of anchored objects opening on the store of a file: the default placements they make go to
/// the file together once the frame that opened the scene is over (or once a scene opened outside a frame
/// is built), and the next run places every object from them as the first did.
/// </summary>
public sealed class SceneOpenStoreTests : IDisposable
{
    private const int Count = 40;
    private const double StartLat = -38.16566;
    private const double StartLon = 145.13239;

    private readonly TempFolder folder = new("scene-store");
    private readonly CapturedLog log = new();

    public void Dispose() => folder.Dispose();

    private string PrefsPath => folder.File("prefs.db");

    [Theory]
    [InlineData("by a frame")]
    [InlineData("outside a frame")]
    public void The_default_placements_of_an_opening_scene_reach_the_file_together_and_serve_the_next_run(string opened)
    {
        Dictionary<string, Vector3> placed;
        using (var prefs = new SqlitePreferences(PrefsPath, log))
        using (var t = World(prefs))
        {
            if (opened == "by a frame")
            {
                t.World.OpenScene("Objects");
                t.World.BeginFrame();
                // Drawn, but the frame is not over: nothing of it is in the file yet.
                Assert.Empty(DefaultKeysInFile());
                Assert.True(prefs.HasKey(LBARObjectParameters.InitDefaultParamsKey("object0")));
                t.World.EndFrame();
            }
            else
            {
                t.Open("Objects");
            }
            Assert.Equal(Count, DefaultKeysInFile().Count);
            placed = Positions(t);
        }

        using (var prefs = new SqlitePreferences(PrefsPath, log))
        using (var t = World(prefs))
        {
            // Nowhere the same place as before if a record were missing: the provider has moved on.
            t.Location.Set(StartLat + 0.01, StartLon + 0.01);
            t.Open("Objects");
            t.Frame();
            Assert.Equal(placed, Positions(t));
        }
        Assert.Empty(log.Lines);
    }

    private static TestWorld World(SqlitePreferences prefs)
    {
        var t = new TestWorld(name: "scene-store", preferences: prefs);
        var settings = LBARGlobalSettings.Of(t.World);
        settings.runInDemoMode = false;
        settings.SetStartCoordinate(StartLat, StartLon);
        t.Location.Start();
        t.Location.Set(StartLat, StartLon);
        t.Scenes.Add("Objects", s =>
        {
            s.CreateObject("ARCamera").LocalPosition = new Vector3(0, 1, 0);
            for (int i = 0; i < Count; i++)
            {
                var o = s.CreateObject("object" + i);
                o.LocalPosition = new Vector3(0, 1.5f, 0);
                var a = o.AddComponent<LBARObjectNew>();
                a.uid = "object" + i;
                // Every other object anchors where the device is, as one placed on site does.
                if (i % 2 == 0)
                {
                    a.objectLatitude = StartLat + i * 1e-5;
                    a.objectLongitude = StartLon + i * 1e-5;
                }
            }
        });
        return t;
    }

    private static Dictionary<string, Vector3> Positions(TestWorld t)
    {
        var positions = new Dictionary<string, Vector3>();
        for (int i = 0; i < Count; i++) positions["object" + i] = t.Find("object" + i).Position;
        return positions;
    }

    /// <summary>The default placements committed to the file, as another connection sees them.</summary>
    private List<string> DefaultKeysInFile()
    {
        using var other = new SqliteConnection($"Data Source={PrefsPath};Mode=ReadOnly;Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = "SELECT key FROM prefs WHERE key LIKE '%_initDefaultParams'";
        using var reader = command.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read()) keys.Add(reader.GetString(0));
        return keys;
    }
}
