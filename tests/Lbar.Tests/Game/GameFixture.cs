using System.Globalization;
using System.Numerics;
using System.Text;
using Lbar.App;
using Lbar.Core;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.Scenes;
using Lbar.Engine.UI;
using Lbar.Game;

namespace Lbar.Tests.Game;

/// <summary>
/// A small game scene on a test world: the session manager first, a plain camera that the test moves
/// by hand (no tracker), the named objects the manager looks up, and a character per ghost.
/// Markers are placed in scene metres through "worldX"/"worldZ".
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public GameFixture(string name, string markerList, Action<TestWorld>? before = null)
    {
        var scenes = new SceneLibrary();
        scenes.Add("EndGame", s => s.CreateObject("EndScreen"));
        scenes.Add("InitLBARScene", s => s.CreateObject("Init"));
        scenes.Add("Start", s => s.CreateObject("StartScreen"));
        World = new TestWorld(scenes, [LbarApp.BuiltInResourcesPath], name: name);
        LbarApp.RegisterTemplates(World.Resources);
        Settings.runInDemoMode = false;
        Settings.markersConfig = markerList;
        before?.Invoke(World);
        World.Build(Build, "GameTest");
    }

    public TestWorld World { get; }

    public LBARGlobalSettings Settings => World.Settings();

    public GameMapManager Manager => World.World.ActiveScene!.Roots[0].GetComponent<GameMapManager>()!;

    public SceneObject Camera => World.Find("ARCamera");

    public SceneObject Characters { get; private set; } = null!;

    public SceneObject Details { get; private set; } = null!;

    public SceneObject Interaction { get; private set; } = null!;

    public SceneObject Nav { get; private set; } = null!;

    public SceneObject Message { get; private set; } = null!;

    public string Progress => World.World.ActiveScene!.Roots.First(r => r.Name == "ProgressText").GetComponent<Text>()!.Value;

    /// <summary>
    /// Where the test's ground plan sits in the scene. A scene coordinate of 0 means "not yet computed"
    /// to a marker, so the plan is moved off the axes.
    /// </summary>
    public const float Origin = 1000f;

    /// <summary>Stands the camera (1 m up) at a point of the ground plan, in metres east and north.</summary>
    public void StandAt(float east, float north) => Camera.Position = new Vector3(Origin + east, 1, Origin + north);

    private void Build(Scene s)
    {
        s.CreateObject("GameMapManager").AddComponent<GameMapManager>();
        var cam = s.CreateObject("ARCamera");
        cam.AddComponent<Camera>();
        cam.LocalPosition = new Vector3(Origin, 1, Origin);
        s.CreateObject("ProgressText").AddComponent<Text>();
        s.CreateObject("ARMapMarkers");
        Characters = s.CreateObject("ARGameCharacters");
        foreach (var marker in GameMarkerList.Read(Settings.markersConfig, out _) ?? [])
        {
            if (marker.marker_type == "ghost") s.CreateObject(marker.id, Characters).SetActive(false);
        }
        Details = s.CreateObject("ARMarkerDetailsPanel");
        var card = s.CreateObject("Canvas", Details);
        foreach (var n in new[] { "Title", "Description", "Status", "Distance" }) s.CreateObject(n, card).AddComponent<Text>();
        s.CreateObject("Image", s.CreateObject("ImageMask", card)).AddComponent<Image>();
        s.CreateObject("Share", card);
        s.CreateObject("Delete", card);
        Nav = s.CreateObject("ARGameNavPanel");
        Interaction = s.CreateObject("ARCharacterInteractionPanel");
        var notice = s.CreateObject("TargetFound", Interaction);
        notice.SetActive(false);
        Interaction.AddComponent<InteractionPanel>().targetFound = notice;
        Message = s.CreateObject("GameMessage");
        Message.AddComponent<Text>();
        Message.SetActive(false);
        s.Roots[0].GetComponent<GameMapManager>()!.gameMessage = Message;
    }

    /// <summary>A marker list of ghosts at scene points (id, east, north), each with a heading, a description and lonLat (so it is not skipped).</summary>
    public static string Ghosts(params (string Id, float East, float North)[] ghosts)
    {
        var b = new StringBuilder("{");
        for (int i = 0; i < ghosts.Length; i++)
        {
            var (id, east, north) = ghosts[i];
            if (i > 0) b.Append(',');
            b.Append(CultureInfo.InvariantCulture,
                $"\"{id}\":{{\"id\":\"{id}\",\"type\":\"st-marker\",\"marker_type\":\"ghost\",\"popupHeading\":{{\"en\":\"Heading {id}\"}},\"popupText\":{{\"en\":\"About {id}\"}},\"lonLat\":[145.13,-38.16],\"worldX\":{Origin + east},\"worldZ\":{Origin + north}}}");
        }
        return b.Append('}').ToString();
    }

    public void Dispose()
    {
        World.Dispose();
    }
}
