/*
 * Tests the start screen from what it reads on opening to what its buttons leave behind. The
 * constructor writes a venue list into a temporary content folder, hands that folder to the test
 * world and registers the real scenes beside small marker scenes. A test first sets the culture,
 * preferences or settings it needs, then opens "Start", because the screen fills its controls from
 * them on opening. After a tap it checks the preferences, the settings and the active scene,
 * usually one frame later, when the scene change has happened.
 */
using System.Globalization;
using Lbar.App;
using Lbar.Core;
using Lbar.Engine.Headless;
using Lbar.Engine.Platform;
using Lbar.Engine.UI;
using Lbar.Scenes;

namespace Lbar.Tests.App;

public sealed class StartScreenTests : IDisposable
{
    /// <summary>
    /// StartGame must hand this text on unchanged, since it is compared character for character.
    /// The hybrid test also relies on it ending in the closing brace of the outer object.
    /// </summary>
    private const string VenueList = "{\"ghost1\":{\"id\":\"ghost1\",\"type\":\"st-marker\",\"marker_type\":\"ghost\",\"lonLat\":[145.1309,-38.1643],\"popupHeading\":{\"en\":\"Ghost 1\"}}}";

    /// <summary>
    /// Field initialisers run before the constructor and the test body, so this captures the
    /// culture before a test changes it.
    /// </summary>
    private readonly SetupGlobalState state = new();
    /// <summary>
    /// Eight hex digits of a new GUID keep the folders of different test instances apart, as each
    /// instance deletes its own.
    /// </summary>
    private readonly string content = Path.Combine(Path.GetTempPath(), "lbar-start-content-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly TestWorld world;

    public StartScreenTests()
    {
        // The folder and its file are written before the world is created, so the list is in place
        // whenever the world looks into its resource folders.
        Directory.CreateDirectory(Path.Combine(content, "game_configs"));
        File.WriteAllText(Path.Combine(content, "game_configs", "vm.json"), VenueList);
        world = new TestWorld(resourceFolders: [content], name: nameof(StartScreenTests));
        world.Scenes.Add("Start", StartScene.Build);
        world.Scenes.Add("InitLBARScene", s => s.CreateObject("InitMarker"));
        world.Scenes.Add("UnitHybrid", UnitHybridScene.Build);
        world.Scenes.Add("A00VisitorCentreImageOverlay", VisitorCentreOverlayScene.Build);
        world.Scenes.Add("StoppedAR", s => s.CreateObject("StoppedMarker"));
    }

    /// <summary>
    /// The world goes first because it was given the content folder, which is deleted next. The
    /// culture comes back last.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(content, recursive: true);
        state.Dispose();
    }

    private StartScript Script => world.Get<StartScript>("StartManager");

    [Fact]
    public void A_fresh_install_shows_the_first_configuration_and_the_default_declination_and_asks_for_permissions()
    {
        LBARGlobalSettings.GetInstance(world.World).magneticDeclination = 7.93f;
        // German writes a decimal comma, so "7,93" shows that the field is formatted in the
        // current culture. It has to be set before the scene opens, when the text is made.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        world.Open("Start");
        var dropdown = world.Get<Dropdown>("GameConfigDropdown");
        Assert.Equal(["Tovald's Live", "Tovald's Demo"], dropdown.Options);
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("7,93", world.Get<InputField>("MD").Text);
        // The comparison is of sequences, so location must be asked for before the camera, and
        // each just once.
        Assert.Equal([Permission.FineLocation, Permission.Camera], world.Permissions.Requests);
        Assert.True(world.Location.IsStarted);
    }

    [Fact]
    public void The_toggles_show_the_modes_and_switch_them()
    {
        // Demo mode gets the opposite value of the other two, so a toggle bound to the wrong
        // setting shows up both on opening and after the taps.
        world.Settings().debugMode = true;
        world.Settings().runInDemoMode = false;
        world.Settings().useMockGPS = true;
        world.Open("Start");
        Assert.True(world.Get<Toggle>("SetupToggle").IsOn);
        Assert.False(world.Get<Toggle>("DemoModeToggle").IsOn);
        Assert.True(world.Get<Toggle>("MockGPSToggle").IsOn);

        world.TapUi("SetupToggle");
        world.TapUi("DemoModeToggle");
        world.TapUi("MockGPSToggle");
        Assert.False(world.Settings().debugMode);
        Assert.True(world.Settings().runInDemoMode);
        Assert.False(world.Settings().useMockGPS);
    }

    [Fact]
    public void The_stored_declination_and_configuration_come_back_on_the_next_visit()
    {
        // Both values are stored before the scene opens, as on a second visit. 11.5 has an exact
        // float form, so it can be compared without a tolerance.
        world.Preferences.SetFloat("MD", 11.5f);
        world.Preferences.SetInt("selectedGameConfig", 1);
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-AU");
        world.Open("Start");
        Assert.Equal(11.5f, LBARGlobalSettings.GetInstance(world.World).magneticDeclination);
        Assert.Equal("11.5", world.Get<InputField>("MD").Text);
        Assert.Equal(1, world.Get<Dropdown>("GameConfigDropdown").Value);
    }

    /// <summary>
    /// The rows cover a decimal point, a decimal comma, and a sign together with a group separator.
    /// The expected values are exact as floats, so the stored number must match to the last bit.
    /// </summary>
    [Theory]
    [InlineData("en-AU", "12.25", 12.25f)]
    [InlineData("de-DE", "12,25", 12.25f)]
    [InlineData("en-AU", "-1,234.5", -1234.5f)]
    public void SetMD_stores_a_number_read_in_the_culture(string culture, string text, float expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        world.Open("Start");
        world.Get<InputField>("MD").Text = text;
        world.TapUi("SetMDButton");
        Assert.Equal(expected, LBARGlobalSettings.GetInstance(world.World).magneticDeclination);
        Assert.Equal(expected, world.Preferences.GetFloat("MD"));
    }

    /// <summary>
    /// The last two rows are the subtle ones. The dot is German's group separator, and .NET's
    /// parser with group separators allowed reads "12.25" there as 1225 and the English "1,2.5" as
    /// 12.5. Both must be refused here, because their groups are not three digits long.
    /// </summary>
    [Theory]
    [InlineData("en-AU", "east")]
    [InlineData("en-AU", "")]
    [InlineData("de-DE", "12.25")]
    [InlineData("en-AU", "1,2.5")]
    public void SetMD_with_a_text_that_is_no_number_zeroes_the_declination_and_keeps_the_stored_value(string culture, string text)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        // Opening the screen takes 9.5 over as the declination, so the zero found later can only
        // come from SetMD.
        world.Preferences.SetFloat("MD", 9.5f);
        world.Open("Start");
        world.Get<InputField>("MD").Text = text;
        Script.SetMD();
        Assert.Equal(0f, LBARGlobalSettings.GetInstance(world.World).magneticDeclination);
        Assert.Equal(9.5f, world.Preferences.GetFloat("MD"));
    }

    [Fact]
    public void SetMode_with_true_changes_nothing()
    {
        world.Settings().debugMode = false;
        world.Open("Start");
        // The mode starts false, so it would show if "true" switched it on; the text that does so
        // is "1".
        Script.SetMode("true");
        Assert.False(world.Settings().debugMode);
        Script.SetMode("1");
        Assert.True(world.Settings().debugMode);
    }

    [Fact]
    public void StartGame_stores_the_choice_loads_the_venue_list_for_the_built_in_one_and_opens_the_start_up()
    {
        world.Open("Start");
        // The baseline: no readable marker list is installed yet, so the one found at the end was
        // loaded by StartGame.
        Assert.Null(Lbar.Game.GameMarkerList.Read(world.Settings().markersConfig, out _));
        // Index 1 is the second option. Picking it rather than the default 0 proves that the
        // choice is stored, both as a number and as a name.
        world.Get<Dropdown>("GameConfigDropdown").Value = 1;
        world.TapUi("StartGameButton");
        world.Frame();
        Assert.Equal("InitLBARScene", world.World.ActiveSceneName);
        Assert.Equal(1, world.Preferences.GetInt("selectedGameConfig"));
        Assert.Equal("Tovald's Demo", world.Preferences.GetString("selectedGameConfigName"));
        // The scene asked for is only noted in the preferences; the scene that actually opens is
        // the start-up.
        Assert.Equal("ARGame", world.Preferences.GetString("LBARScene"));
        Assert.Equal(VenueList, world.Settings().markersConfig);
    }

    [Fact]
    public void StartGame_keeps_a_readable_list_that_is_already_installed()
    {
        // This entry differs from the one in the content folder, so copying the file over it would
        // be noticed.
        const string own = "{\"ghost9\":{\"id\":\"ghost9\",\"marker_type\":\"ghost\",\"lonLat\":[145.1,-38.1],\"popupHeading\":\"\"}}";
        world.Settings().markersConfig = own;
        world.Open("Start");
        Script.StartGame("ARGame");
        Assert.Equal(own, world.Settings().markersConfig);
    }

    [Theory]
    [InlineData("StartMapButton", MapScene.Name)]
    [InlineData("StartDemoButton", DemoScene.Name)]
    [InlineData("StartDinosaursButton", DinosaurScene.Name)]
    public void Each_AR_button_opens_its_scene_through_the_start_up(string button, string sceneName)
    {
        world.Open("Start");
        world.TapUi(button);
        world.Frame();
        Assert.Equal("InitLBARScene", world.World.ActiveSceneName);
        Assert.Equal(sceneName, world.Preferences.GetString("LBARScene"));
    }

    [Fact]
    public void StartAR_with_an_ordinary_scene_only_stores_it_and_the_overlay_opens_at_once()
    {
        world.Open("Start");
        Script.StartAR("ARMap");
        // Three frames leave time for a scene change to happen, if one had been asked for.
        world.Frames(3);
        Assert.Equal("Start", world.World.ActiveSceneName);
        Assert.Equal("ARMap", world.Preferences.GetString("LBARScene"));

        world.TapUi("StartOverlayButton");
        world.Frame();
        Assert.Equal("A00VisitorCentreImageOverlay", world.World.ActiveSceneName);
        // The overlay bypasses the start-up, so it must leave the scene name stored earlier as it
        // was.
        Assert.Equal("ARMap", world.Preferences.GetString("LBARScene"));
        Assert.NotNull(world.World.Find("EntranceLabel"));
        world.TapUi("OverlayLabelsButton");
        Assert.Null(world.World.Find("EntranceLabel"));
    }

    [Fact]
    public void The_hybrid_scene_plots_the_current_marker_list()
    {
        // The range [..^1] cuts off the outer closing brace, a second entry is added after a
        // comma, and the object is closed again. The result is one JSON object with two markers,
        // of which one is a ghost.
        world.Settings().markersConfig = VenueList[..^1] + ",\"rock\":{\"id\":\"rock\",\"marker_type\":\"general\",\"lonLat\":[145.1329,-38.1653]}}";
        world.Open("Start");
        world.TapUi("StartHybridButton");
        world.Frame();
        Assert.Equal("UnitHybrid", world.World.ActiveSceneName);
        var overview = world.Get<SiteOverview>("SiteOverview");
        Assert.Equal(2, overview.Markers.Count);
        Assert.Contains("2 markers: 1 ghosts", world.Get<Text>("SiteSummary").Value, StringComparison.Ordinal);
        Assert.NotNull(world.Get<Image>("SitePlan").Sprite);
    }

    /// <summary>
    /// The first list has a text where the longitude should be a number. In the second the id is
    /// half of a surrogate pair, which is well-formed as a JSON escape but cannot be turned into a
    /// proper string, so it fails later than a syntax error would.
    /// </summary>
    [Theory]
    [InlineData("""{"bad":{"id":"bad","lonLat":["x",2]},"ok":{"id":"ok","marker_type":"ghost","lonLat":[145.1,-38.1]}}""")]
    [InlineData("""{"bad":{"id":"\ud800","lonLat":[145.2,-38.2]},"ok":{"id":"ok","marker_type":"ghost","lonLat":[145.1,-38.1]}}""")]
    public void One_entry_that_cannot_be_plotted_leaves_the_others_on_the_plan(string list)
    {
        Assert.Equal([("ok", true, 145.1, -38.1)], SiteOverview.Placed(list));
    }

    [Fact]
    public void The_stopped_screen_button_opens_it_directly()
    {
        world.Open("Start");
        world.TapUi("StartStoppedARButton");
        world.Frame();
        Assert.Equal("StoppedAR", world.World.ActiveSceneName);
    }
}
