/*
 * Exercises the setup panel on a small AR scene built here: choosing an anchored object, editing
 * its fields, saving, resetting and closing. The constructor starts a first run, and the helpers
 * work on whichever run the world field holds. An edit is stored in the preferences under the
 * object's uid followed by _initParams, so tests look there to see whether a save took place. All
 * runs of a test share those preferences, which lets a later run load what an earlier one saved.
 */
using System.Globalization;
using System.Numerics;
using Lbar.App;
using Lbar.Core;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.UI;
using Lbar.Scenes;

namespace Lbar.Tests.App;

public sealed class SetupPanelTests : IDisposable
{
    /// <summary>
    /// The place of the first Rock, which is also what its default record must show.
    /// </summary>
    private const double RockLat = -38.1658, RockLon = 145.13248343;

    private readonly SetupGlobalState state = new();
    private readonly MemoryPreferences preferences = new();
    private readonly List<TestWorld> worlds = [];
    /// <summary>
    /// Tests assign a new run here to stand for a restart; the helper properties then read from the
    /// new world.
    /// </summary>
    private TestWorld world;

    public SetupPanelTests()
    {
        world = Run();
    }

    public void Dispose()
    {
        foreach (var w in worlds) w.Dispose();
        state.Dispose();
    }

    /// <summary>A run of the app on an AR scene with three anchored objects, two of them under one name.</summary>
    private TestWorld Run(bool debugMode = true)
    {
        var w = new TestWorld(preferences: preferences, name: nameof(SetupPanelTests));
        // Settings come before the scene opens, because the anchored objects are placed relative
        // to this start coordinate.
        w.Settings().debugMode = debugMode;
        w.Settings().runInDemoMode = false;
        w.Settings().SetStartCoordinate(-38.16566, 145.13239);
        worlds.Add(w);
        w.Scenes.Add("ARTest", BuildScene);
        // Gives the Return button a scene to go to.
        w.Scenes.Add("Start", s => s.CreateObject("StartMarker"));
        // The fix lies slightly off the start coordinate, so a test can tell the device's
        // latitude, -38.1657, from the origin's, -38.16566.
        w.Location.Set(-38.16570, 145.13240);
        w.Location.Start();
        w.Open("ARTest");
        w.Frames(2);
        return w;
    }

    /// <summary>
    /// The order of the anchors fixes the dropdown options: 0 is Rock, 1 is Post, 2 is the second
    /// Rock. The two Rocks share a name but not a uid, and records are stored by uid.
    /// </summary>
    private static void BuildScene(Scene scene)
    {
        var camera = scene.CreateObject("ARCamera");
        camera.LocalPosition = new Vector3(0, 1, 0);
        Anchor(scene, "Rock", "rock_test", RockLat, RockLon);
        Anchor(scene, "Post", "post_test", -38.1660, 145.1326);
        Anchor(scene, "Rock", "rock_twin", -38.1661, 145.1327);
        SetupPanelBuilder.AddTo(scene);
    }

    /// <summary>
    /// The uid and coordinates are filled in only after the component is added, so it can't rely on
    /// them while it is being added.
    /// </summary>
    private static void Anchor(Scene scene, string name, string uid, double lat, double lon)
    {
        var o = scene.CreateObject(name);
        var anchor = o.AddComponent<LBARObjectNew>();
        anchor.uid = uid;
        anchor.objectLatitude = lat;
        anchor.objectLongitude = lon;
    }

    private LBARDebug Debug => world.Get<LBARDebug>("SetupManager");

    private Dropdown SetupDropdown => world.Get<Dropdown>("SetupDropdown");

    /// <summary>
    /// The panel opens on the option selected at that moment, so the choice comes first. The
    /// toolbar is hidden while the panel is open, so a test closes the panel before calling this
    /// again.
    /// </summary>
    private void OpenPanelOn(int option)
    {
        SetupDropdown.Value = option;
        world.TapUi("OpenSetupPanelButton");
    }

    /// <summary>
    /// Replaces the whole text directly, without focus or key presses.
    /// </summary>
    private void Type(string field, string text) => world.Get<InputField>(field).Text = text;

    private string Status => world.Get<Text>("ValidationStatusText").Value;

    /// <summary>
    /// Option 2 stands for rock_twin, but the object is looked up by name, and the first Rock found
    /// is rock_test. Choosing either twin therefore edits rock_test.
    /// </summary>
    [Fact]
    public void Every_registration_is_listed_in_order_with_duplicates_and_both_twins_open_the_one_the_lookup_finds()
    {
        Assert.Equal(["Rock", "Post", "Rock"], Debug.registeredObjects);
        Assert.Equal(["Rock", "Post", "Rock"], SetupDropdown.Options);

        OpenPanelOn(2);
        Assert.Equal("rock_test", Debug.targetScript!.uid);
        Assert.Equal(RockLat.ToString("G15", CultureInfo.CurrentCulture), world.Get<InputField>("TargetLat").Text);
    }

    [Fact]
    public void The_toolbar_shows_only_in_setup_mode_and_the_panel_starts_hidden()
    {
        Assert.NotNull(world.World.Find("ToolbarPanel"));
        // Find returns null for a hidden object, so a null here means the panel isn't showing.
        Assert.Null(world.World.Find("SetupPanel"));
        var plain = Run(debugMode: false);
        Assert.Null(plain.World.Find("ToolbarPanel"));
        Assert.Null(plain.World.Find("SetupPanel"));
    }

    [Fact]
    public void Saving_moves_the_object_at_once_and_the_edit_outlives_a_restart()
    {
        OpenPanelOn(1);
        var post = world.Find("Post");
        float zBefore = post.Position.Z;
        Type("TargetLat", (-38.1650).ToString("G15", CultureInfo.CurrentCulture));
        world.TapUi("SaveButton");
        Assert.Equal("Saved", Status);
        // The expected position is worked out from the edited latitude and the longitude the scene
        // gave the post.
        float expectedZ = world.Settings().GetWorldCoordinateZ(-38.1650, 145.1326);
        Assert.Equal(expectedZ, post.Position.Z, 0.01f);
        Assert.NotEqual(zBefore, post.Position.Z);
        var stored = LBARObjectParameters.FromJson(preferences.GetString("post_test_initParams"))!;
        Assert.Equal(-38.1650, stored.targetLatitude);
        // The text offered for copying must be the very record that was stored.
        Assert.Equal(stored.ToJson(), world.Get<InputField>("CopyConfig").Text);

        // The scene still anchors the post at -38.1660, so only the stored record can bring it to
        // the edited place.
        world = Run();
        Assert.Equal(expectedZ, world.Find("Post").Position.Z, 0.01f);
    }

    [Fact]
    public void The_record_text_can_be_copied_whole_with_a_tap_and_Ctrl_C()
    {
        OpenPanelOn(1);
        var copyConfig = world.Get<InputField>("CopyConfig");
        Assert.Contains("post_test", copyConfig.Text, StringComparison.Ordinal);

        // The tap has to select the whole text, since Ctrl+C alone follows it. Both keys go down
        // in the same frame.
        world.TapUi("CopyConfig");
        world.Frame(i =>
        {
            i.SetKey(Lbar.Engine.Input.Key.LeftControl, true);
            i.SetKey(Lbar.Engine.Input.Key.C, true);
        });

        Assert.Equal(copyConfig.Text, world.World.Input.CopiedText);
        // Reading the text and writing it again gives the same text, so what was copied is a
        // complete record.
        Assert.Equal(LBARObjectParameters.FromJson(copyConfig.Text)!.ToJson(), copyConfig.Text);
    }

    /// <summary>
    /// The earlier record holds focus height 2 and coordsOnly; after the save they read 0 and
    /// false, so neither is carried over. The viewing values typed below are dropped as well
    /// because their toggle is off, and the save also puts unlock-stopped back to 0.
    /// </summary>
    [Fact]
    public void Saving_with_the_location_restriction_off_stores_zeros_for_the_viewing_place_and_drops_the_focus_height()
    {
        var withFocus = new LBARObjectParameters("post_test") { targetLatitude = -38.1660, targetLongitude = 145.1326, scaleX = 1, scaleY = 1, scaleZ = 1, photoFocusHeight = 2, coordsOnly = true };
        preferences.SetString("post_test_initParams", withFocus.ToJson());
        preferences.SetInt("unlock-stopped", 1);
        OpenPanelOn(1);
        Type("ViewingLat", "-38.1");
        Type("ViewingLon", "145.1");
        Type("ViewingRadius", "50");
        Type("ViewingTime", "");
        Assert.False(world.Get<Toggle>("ToggleLocation").IsOn);
        world.TapUi("SaveButton");

        var stored = LBARObjectParameters.FromJson(preferences.GetString("post_test_initParams"))!;
        Assert.Equal(0, stored.viewingLocationLatitude);
        Assert.Equal(0, stored.viewingLocationLongitude);
        Assert.Equal(0, stored.viewingLocationRadius);
        Assert.Equal(0, stored.photoFocusHeight);
        Assert.False(stored.coordsOnly);
        Assert.Equal("post_test", stored.uid);
        Assert.Equal(0, preferences.GetInt("unlock-stopped"));
    }

    /// <summary>
    /// ScaleX and TargetLon are read on every save, while ViewingTime and ViewingRadius count only
    /// when their toggle is on, which is why those two rows switch it on.
    /// </summary>
    [Theory]
    [InlineData("ScaleX", "", false, false)]
    [InlineData("TargetLon", "east", false, false)]
    [InlineData("ViewingTime", "", false, true)]
    [InlineData("ViewingRadius", "", true, false)]
    public void One_unreadable_field_fails_the_whole_save_and_stores_nothing(string field, string text, bool locationOn, bool timeOn)
    {
        OpenPanelOn(0);
        var rock = world.Find("Rock");
        var before = rock.Position;
        world.Get<Toggle>("ToggleLocation").IsOn = locationOn;
        world.Get<Toggle>("ToggleTime").IsOn = timeOn;
        // A changed latitude goes in beside the bad field, so a save that applied only the
        // readable fields would move the rock or leave a record behind.
        Type("TargetLat", "-38.1");
        Type(field, text);
        world.TapUi("SaveButton");
        Assert.Equal(LBARDebug.ErrorReadingValues, Status);
        Assert.False(preferences.HasKey("rock_test_initParams"));
        Assert.Equal(before, rock.Position);
    }

    /// <summary>
    /// Latitude has to lie strictly between the poles: 89.99 is saved, 90 and -90 are not.
    /// Longitude includes both ends, so 180 and -180 are saved and 180.0001 is not.
    /// </summary>
    [Theory]
    [InlineData("TargetLat", "90.0001", false)]
    [InlineData("TargetLat", "-90.5", false)]
    [InlineData("TargetLat", "1e300", false)]
    [InlineData("TargetLat", "-1e300", false)]
    [InlineData("TargetLat", "90", false)]
    [InlineData("TargetLat", "-90", false)]
    [InlineData("TargetLat", "89.99", true)]
    [InlineData("TargetLon", "180.0001", false)]
    [InlineData("TargetLon", "-181", false)]
    [InlineData("TargetLon", "1e300", false)]
    [InlineData("TargetLon", "180", true)]
    [InlineData("TargetLon", "-180", true)]
    [InlineData("ViewingLat", "91", false)]
    [InlineData("ViewingLat", "1e300", false)]
    [InlineData("ViewingLon", "-180.5", false)]
    [InlineData("ViewingLon", "1e300", false)]
    [InlineData("ViewingLon", "-180", true)]
    public void A_latitude_or_longitude_that_is_no_place_on_the_globe_is_refused_like_any_bad_value(string field, string text, bool saved)
    {
        OpenPanelOn(0);
        var rock = world.Find("Rock");
        var before = rock.Position;
        // The viewing fields are checked only with this toggle on. They get valid values first, so
        // the field under test is the only possible cause of a refusal.
        world.Get<Toggle>("ToggleLocation").IsOn = true;
        Type("ViewingLat", "-38.1658");
        Type("ViewingLon", "145.1325");
        Type("ViewingRadius", "50");
        Type(field, text);
        world.TapUi("SaveButton");

        Assert.Equal(saved ? "Saved" : LBARDebug.ErrorReadingValues, Status);
        Assert.Equal(saved, preferences.HasKey("rock_test_initParams"));
        // A successful save may move the rock, so its position is compared only after a refusal.
        if (saved) return;
        Assert.Equal(before, rock.Position);
    }

    /// <summary>
    /// The stored texts are broken JSON, JSON with a lone surrogate in the uid, and an empty text.
    /// Where readableDefault is false the default record is spoiled too, which leaves the panel no
    /// record to fall back on.
    /// </summary>
    [Theory]
    [InlineData("{broken", true)]
    [InlineData("{broken", false)]
    [InlineData("{\"uid\":\"\\ud800\",\"targetLatitude\":-38.1}", true)]
    [InlineData("", false)]
    public void With_an_unreadable_on_site_record_the_panel_shows_the_scene_placement_the_object_stands_at(string stored, bool readableDefault)
    {
        preferences.SetString("post_test_initParams", stored);
        if (!readableDefault) preferences.SetString("post_test_initDefaultParams", "not a record");
        world = Run();
        var post = world.Find("Post");
        // An unreadable record leaves the object without parameters instead of stopping the scene.
        Assert.Null(post.GetComponent<LBARObjectNew>()!.objectInitParams);
        // The post is moved away from its anchor, so the panel can show these numbers only by
        // reading where the object stands now.
        post.LocalPosition = new Vector3(12, 1.5f, -7);
        post.LocalScale = new Vector3(2, 2, 2);
        OpenPanelOn(0);
        // This unsaved edit on another object would show up below if opening the post left old
        // text in the fields.
        Type("TargetLat", "1");
        world.TapUi("CloseButton");

        OpenPanelOn(1);

        // The shown latitude and longitude are turned back into scene coordinates and must give X
        // 12 and Z -7 within 0.01. Height and scale need no such conversion and are compared as
        // text.
        var lat = double.Parse(world.Get<InputField>("TargetLat").Text, CultureInfo.CurrentCulture);
        var lon = double.Parse(world.Get<InputField>("TargetLon").Text, CultureInfo.CurrentCulture);
        Assert.Equal(12f, world.Settings().GetWorldCoordinateX(lat, lon), 0.01f);
        Assert.Equal(-7f, world.Settings().GetWorldCoordinateZ(lat, lon), 0.01f);
        Assert.Equal(Show(1.5f), world.Get<InputField>("CoordinateY").Text);
        Assert.Equal(Show(2f), world.Get<InputField>("ScaleX").Text);
        // Saving what the panel shows leaves the object standing where it stood.
        world.TapUi("SaveButton");
        Assert.Equal("Saved", Status);
        Assert.Equal(12f, post.Position.X, 0.01f);
        Assert.Equal(-7f, post.Position.Z, 0.01f);
        Assert.Equal(1.5f, post.Position.Y);
    }

    /// <summary>
    /// Float fields are compared in the default format, unlike latitudes and longitudes, which use
    /// G15.
    /// </summary>
    private static string Show(float value) => value.ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// The counterpart of the ViewingTime row above: the same empty text does no harm when the
    /// toggle is off.
    /// </summary>
    [Fact]
    public void An_empty_viewing_time_is_ignored_while_its_toggle_is_off()
    {
        OpenPanelOn(0);
        Type("ViewingTime", "");
        world.TapUi("SaveButton");
        Assert.Equal("Saved", Status);
        Assert.True(preferences.HasKey("rock_test_initParams"));
    }

    [Theory]
    [InlineData("de-DE", "-38.16566", false)]
    [InlineData("de-DE", "-38,16566", true)]
    [InlineData("en-AU", "-38.16566", true)]
    [InlineData("en-AU", "-38,16566", false)]
    public void Latitudes_are_read_in_the_culture_and_a_misplaced_thousands_separator_fails(string culture, string text, bool saved)
    {
        // The culture changes before the new run, so that run fills its fields with the separators
        // it will later read back. The saved value must be -38.16566 whichever separator was
        // typed.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        world = Run();
        OpenPanelOn(0);
        // The fields were filled in this culture, so everything else reads back.
        Type("TargetLat", text);
        world.TapUi("SaveButton");
        Assert.Equal(saved ? "Saved" : LBARDebug.ErrorReadingValues, Status);
        if (saved) Assert.Equal(-38.16566, LBARObjectParameters.FromJson(preferences.GetString("rock_test_initParams"))!.targetLatitude);
        else Assert.False(preferences.HasKey("rock_test_initParams"));
    }

    [Fact]
    public void The_live_position_refreshes_every_half_second_and_copies_into_the_fields()
    {
        OpenPanelOn(0);
        world.Location.Set(-38.2, 145.2);
        // 0.6 seconds is just longer than the refresh interval, so the new fix has had one chance
        // to appear.
        world.Seconds(0.6);
        Assert.Equal((-38.2).ToString("G15", CultureInfo.CurrentCulture), world.Get<Text>("GPSLat").Value);
        Assert.Equal(145.2.ToString("G15", CultureInfo.CurrentCulture), world.Get<Text>("GPSLon").Value);

        // The two copy buttons fill different fields: this one the object's own place, the next
        // one the viewing place.
        world.TapUi("CopyGPSButton");
        Assert.Equal((-38.2).ToString("G15", CultureInfo.CurrentCulture), world.Get<InputField>("TargetLat").Text);
        world.TapUi("CopyGPSRestrictionButton");
        Assert.Equal(145.2.ToString("G15", CultureInfo.CurrentCulture), world.Get<InputField>("ViewingLon").Text);
    }

    /// <summary>
    /// With useMockGPS on, the copied latitude is still the fix set in Run, so the panel takes the
    /// device's position and not the mock one.
    /// </summary>
    [Fact]
    public void The_mock_position_does_not_reach_the_panel()
    {
        world.Settings().useMockGPS = true;
        OpenPanelOn(0);
        world.TapUi("CopyGPSButton");
        Assert.Equal((-38.1657).ToString("G15", CultureInfo.CurrentCulture), world.Get<InputField>("TargetLat").Text);
    }

    [Fact]
    public void Reset_to_default_fills_the_fields_from_the_default_record_without_storing()
    {
        OpenPanelOn(0);
        Type("TargetLat", "1");
        Type("ScaleX", "9");
        world.TapUi("ResetToDefaultButton");
        Assert.Equal(RockLat.ToString("G15", CultureInfo.CurrentCulture), world.Get<InputField>("TargetLat").Text);
        // The unsaved edits are gone from the fields, and no record was written in their place.
        Assert.False(preferences.HasKey("rock_test_initParams"));
    }

    [Fact]
    public void Close_shows_the_toolbar_again_and_Return_goes_to_the_start_screen()
    {
        OpenPanelOn(0);
        Assert.Null(world.World.Find("ToolbarPanel"));
        // Panel and toolbar take turns, so closing the panel brings the toolbar back before Return
        // is tapped.
        world.TapUi("CloseButton");
        Assert.Null(world.World.Find("SetupPanel"));
        Assert.NotNull(world.World.Find("ToolbarPanel"));
        world.TapUi("ReturnButton");
        world.Frame();
        Assert.Equal("Start", world.World.ActiveSceneName);
    }

    /// <summary>
    /// Option 3, Plain, is an object without an anchored behaviour; option 4, Gone, has no object
    /// at all. Each has its own message, and saving on Plain repeats that message.
    /// </summary>
    [Fact]
    public void A_name_that_finds_no_object_or_no_anchored_behaviour_says_so_and_keeps_an_earlier_target()
    {
        var plain = world.World.ActiveScene!.CreateObject("Plain");
        Debug.RegisterObject("Plain");
        Debug.RegisterObject("Gone");
        // A frame passes so that the dropdown holds the two new names before they are chosen.
        world.Frame();

        OpenPanelOn(3);
        Assert.Equal(LBARDebug.MissingTargetScript, Status);
        world.TapUi("SaveButton");
        Assert.Equal(LBARDebug.MissingTargetScript, Status);

        world.TapUi("CloseButton");
        OpenPanelOn(0);
        Assert.Equal("", Status);
        world.TapUi("CloseButton");
        // Opening a name without an object reports it but leaves targetScript on the rock from the
        // previous opening.
        OpenPanelOn(4);
        Assert.Equal(LBARDebug.MissingTarget, Status);
        Assert.Equal("rock_test", Debug.targetScript!.uid);
        Assert.NotNull(plain);
    }

    /// <summary>
    /// The object layer starts hidden and the map starts visible; each toggle flips only its own
    /// layer. The test keeps its own references to both, because Find would not return a hidden
    /// one.
    /// </summary>
    [Fact]
    public void The_demo_variant_switches_its_two_layers_and_leaves_the_toolbar_as_the_scene_has_it()
    {
        var demo = world.World.ActiveScene!;
        var map = demo.CreateObject("ARMap");
        var objects = demo.CreateObject("LBARDemoObjects");
        var layers = demo.CreateObject("DemoLayers").AddComponent<LBARDebugDemo>();
        world.Frame();
        Assert.False(objects.ActiveSelf);
        Assert.NotNull(world.World.Find("ToolbarPanel"));
        layers.ToggleLBARLayer();
        layers.ToggleNavLayer();
        Assert.True(objects.ActiveSelf);
        Assert.False(map.ActiveSelf);
        layers.ToggleNavLayer();
        Assert.True(map.ActiveSelf);
        Assert.Equal(["Rock", "Post", "Rock"], SetupDropdown.Options);
    }

    [Fact]
    public void The_demo_layers_come_with_the_panel_and_switch_by_their_buttons()
    {
        world.Scenes.Add("DemoLike", scene =>
        {
            scene.CreateObject("ARCamera").LocalPosition = new Vector3(0, 1, 0);
            Anchor(scene, "Rock", "rock_test", RockLat, RockLon);
            // DemoSetupLayers brings the setup panel along with the layers, so this scene doesn't
            // add the panel itself.
            DemoSetupLayers.AddTo(scene);
        });
        world.Open("DemoLike");
        world.Frames(2);
        Assert.NotNull(world.World.Find("SetupManager")?.GetComponent<LBARDebug>());
        Assert.Equal(["Rock"], SetupDropdown.Options);
        Assert.Null(world.World.Find("LBARDemoObjects"));
        Assert.NotNull(world.World.Find("ARMap"));

        // One tap on each button reverses the starting state: the objects appear and the map
        // disappears.
        world.TapUi("ToggleLBARLayerButton");
        world.TapUi("ToggleNavLayerButton");
        Assert.NotNull(world.World.Find("LBARDemoObjects"));
        Assert.Null(world.World.Find("ARMap"));
    }
}
