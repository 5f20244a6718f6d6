using System.Numerics;
using Lbar.App;
using Lbar.Core;
using Lbar.Engine.Headless;
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;
using Lbar.Engine.UI;
using Lbar.Game;
using Lbar.Scenes;

namespace Lbar.Tests.Game;

/// <summary>
/// A game scene with the photo, journal and delete screens on a test world: the session manager, a
/// camera the test points by hand, a character per ghost standing at its marker (a body child that the
/// photo aims at), the details panel and interaction panel on canvases, then the real photo screens.
/// Markers sit at scene points given in metres from an origin off the axes.
/// </summary>
internal sealed class PhotoFixture : IDisposable
{
    public const float Origin = 1000f;

    public PhotoFixture(string name, string markerList, Action<TestWorld>? before = null)
    {
        var scenes = new Engine.Scenes.SceneLibrary();
        scenes.Add(EndGameScene.Name, EndGameScene.Build);
        scenes.Add("Start", s => s.CreateObject("StartScreen"));
        scenes.Add(ContinueScene.Name, s => s.CreateObject("ContinueMarker"));
        scenes.Add("InitLBARScene", s => s.CreateObject("Init"));
        World = new TestWorld(scenes, [LbarApp.BuiltInResourcesPath], name: name);
        LbarApp.RegisterTemplates(World.Resources);
        Settings.runInDemoMode = false;
        Settings.markersConfig = markerList;
        before?.Invoke(World);
        World.Build(Build, "PhotoTest");
        // Characters stand at their markers, as their anchored placement would put them.
        foreach (var marker in Manager.markerData.Values)
        {
            if (Characters.FindChild(marker.id) is { } character) character.Position = marker.getPosition(Settings);
        }
    }

    public TestWorld World { get; }

    public LBARGlobalSettings Settings => World.Settings();

    public GameMapManager Manager { get; private set; } = null!;

    public SceneObject Camera { get; private set; } = null!;

    public SceneObject Characters { get; private set; } = null!;

    public TakePhoto Photo => World.World.ActiveScene!.Roots.First(r => r.Name == "PhotoCanvas").FindChild("PhotoButton")!.GetComponent<TakePhoto>()!;

    public string Progress => World.World.ActiveScene!.Roots.First(r => r.Name == "GameCanvas").FindDescendant("ProgressText")!.GetComponent<Text>()!.Value;

    public GameNavMarker Marker(string id) => Manager.markerData[id];

    public void StandAt(float east, float north) => Camera.Position = new Vector3(Origin + east, 1, Origin + north);

    /// <summary>Turns the camera to look at a point, then by extra degrees to the right (about the vertical).</summary>
    public void Aim(Vector3 point, float degreesOff = 0)
    {
        Camera.LookAt(point);
        if (degreesOff != 0) Camera.Rotation = Rotation.AboutY(degreesOff) * Camera.Rotation;
    }

    /// <summary>Aims at a marker's character's focus point.</summary>
    public void AimAt(string id, float degreesOff = 0)
    {
        var character = Characters.FindChild(id)!;
        Aim(PhotoAim.FocusPoint(PhotoAim.TargetOf(character)!, Marker(id)), degreesOff);
    }

    /// <summary>Presses the photo button and runs the frame that captures.</summary>
    public void Press()
    {
        World.TapUi("PhotoButton");
        World.Frame();
    }

    /// <summary>Waits for the background photo writer and delivers its news to the frame thread.</summary>
    public async Task SavedAsync()
    {
        if (Photo.LastSave is { } save) Assert.True(await save);
        World.Frame();
    }

    private void Build(Scene s)
    {
        Manager = s.CreateObject("GameMapManager").AddComponent<GameMapManager>();
        Camera = s.CreateObject("ARCamera");
        Camera.AddComponent<Engine.Rendering.Camera>();
        Camera.LocalPosition = new Vector3(Origin, 1, Origin);
        s.CreateObject("ARMapMarkers");
        Characters = s.CreateObject("ARGameCharacters");
        foreach (var marker in GameMarkerList.Read(Settings.markersConfig, out _) ?? [])
        {
            if (marker.marker_type != "ghost") continue;
            var character = s.CreateObject(marker.id, Characters);
            s.CreateObject("Body", character);
            character.SetActive(false);
        }

        var game = Canvas(s, "GameCanvas", 0);
        var nav = Element(s, "ARGameNavPanel", game);
        Element(s, "ProgressText", nav).AddComponent<Text>();

        var details = Canvas(s, "ARMarkerDetailsPanel", 2);
        var card = Element(s, "Canvas", details);
        card.GetComponent<RectLayout>()!.Stretch();
        foreach (var n in new[] { "Title", "Description", "Status", "Distance" }) Element(s, n, card).AddComponent<Text>();
        Element(s, "Image", Element(s, "ImageMask", card)).AddComponent<Image>();
        Button(s, "Share", card, -300, -700).OnClick.AddListener(Manager.ShareSelectedMarkerImage);
        Button(s, "Delete", card, 300, -700).OnClick.AddListener(Manager.PromptDelete);
        Button(s, "CloseDetailsButton", card, 0, -850).OnClick.AddListener(() => Manager.closeDetailPanel(""));

        var interaction = Canvas(s, "ARCharacterInteractionPanel", 1);
        var notice = Element(s, "TargetFound", interaction);
        notice.SetActive(false);
        interaction.AddComponent<InteractionPanel>().targetFound = notice;

        PhotoScreens.AddToGame(s, Manager);
    }

    private static SceneObject Canvas(Scene s, string name, int order)
    {
        var o = s.CreateObject(name);
        o.AddComponent<Canvas>().SortOrder = order;
        o.AddComponent<RectLayout>().Stretch();
        return o;
    }

    private static SceneObject Element(Scene s, string name, SceneObject parent)
    {
        var o = s.CreateObject(name, parent);
        o.AddComponent<RectLayout>();
        return o;
    }

    private static Button Button(Scene s, string name, SceneObject parent, float x, float y)
    {
        var o = Element(s, name, parent);
        o.GetComponent<RectLayout>()!.Centered(x, y, 200, 100);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    /// <summary>A marker list of ghosts at scene points (id, east, north): the game fixture's.</summary>
    public static string Ghosts(params (string Id, float East, float North)[] ghosts) => GameFixture.Ghosts(ghosts);

    public void Dispose()
    {
        World.Dispose();
    }
}
