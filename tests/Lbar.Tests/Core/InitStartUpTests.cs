/*
 * Plays the start-up through in a headless TestWorld, from the scene name stored under LBARScene
 * to the AR scene with that name. The constructor registers the real InitLBARScene and
 * IntroLBARScene beside bare one-object scenes that serve as destinations. A test usually stores
 * the name, opens a scene, then feeds in permissions, location fixes and time, and reads the
 * stage, the texts on screen and the active scene. The later tests cover ARManager, which leads to
 * the start-up through the intro.
 */
using Lbar.Core;
using Lbar.Engine.Headless;
using Lbar.Engine.Platform;
using Lbar.Scenes;

namespace Lbar.Tests.Core;

public sealed class InitStartUpTests : IDisposable
{
    /// <summary>
    /// Made before the world and disposed after it, so it spans the whole life of the world. Field
    /// initialisers run in text order, so it has to stay above the next field.
    /// </summary>
    private readonly SetupGlobalState state = new();
    private readonly TestWorld world = new(name: nameof(InitStartUpTests));

    public InitStartUpTests()
    {
        world.Scenes.Add("InitLBARScene", InitLBARScene.Build);
        world.Scenes.Add("IntroLBARScene", IntroLBARScene.Build);
        world.Scenes.Add("ARGame", s => s.CreateObject("ARCamera"));
        world.Scenes.Add("Start", s => s.CreateObject("StartMarker"));
        // With the mock position on, the start-up does not start the location provider, and the
        // fixes set by the tests would play no part.
        world.Settings().useMockGPS = false;
    }

    public void Dispose()
    {
        world.Dispose();
        state.Dispose();
    }

    /// <summary>
    /// Looked up at each use, so it needs InitLBARScene to have been opened first.
    /// </summary>
    private LBARInit Init => world.Get<LBARInit>("LBARInit");

    [Fact]
    public void A_fix_that_arrives_late_fixes_the_origin_at_the_next_check_and_opens_the_AR_scene()
    {
        world.Preferences.SetString("LBARScene", "ARGame");
        world.Open("InitLBARScene");
        var init = Init;
        Assert.Equal(1, world.Location.StartCalls);
        Assert.Equal(0f, world.Preferences.GetFloat("initialHeading"));
        // The value 0 could also be what a missing key reads as, so this shows that the heading
        // was really stored.
        Assert.True(world.Preferences.HasKey("initialHeading"));

        world.Seconds(3);
        Assert.Equal("InitLBARScene", world.World.ActiveSceneName);
        Assert.Equal(InitStage.WaitingForFix, init.Stage);
        Assert.Contains("Waiting for the first location fix", world.Get<Lbar.Engine.UI.Text>("InitStatus").Value, StringComparison.Ordinal);

        world.Location.Set(-38.16566, 145.13239);
        // A fix is picked up at a later check, not at the moment it is set, so the test waits for
        // the flag instead of asserting after one frame.
        world.Until(() => !init.initializing, 31, "the first check after the fix");
        Assert.Equal([16156063, -4602854], world.Settings().startCoordinate);
        Assert.Equal(InitStage.Loading, init.Stage);
        Assert.True(init.arSceneLoaded);

        world.Until(() => world.World.ActiveSceneName == "ARGame", 10, "the AR scene");
    }

    /// <summary>
    /// The longitude is a real one, so latitude 0 alone is enough for the start-up to treat the
    /// position as no fix and go on waiting.
    /// </summary>
    [Fact]
    public void A_fix_on_the_equator_is_never_taken()
    {
        world.Preferences.SetString("LBARScene", "ARGame");
        world.Open("InitLBARScene");
        world.Location.Set(0, 145.13239);
        world.Seconds(30);
        Assert.Equal("InitLBARScene", world.World.ActiveSceneName);
        Assert.True(Init.initializing);
        Assert.False(Init.arSceneLoaded);
    }

    [Fact]
    public void With_the_mock_position_the_origin_is_the_mock_and_the_scene_loads_without_waiting()
    {
        // Set before the scene is opened, because the choice falls during opening: the assertions
        // below hold without a single frame in between.
        world.Settings().useMockGPS = true;
        world.Preferences.SetString("LBARScene", "ARGame");
        world.Open("InitLBARScene");
        Assert.Equal(0, world.Location.StartCalls);
        Assert.False(Init.initializing);
        Assert.Equal(InitStage.Loading, Init.Stage);
        Assert.Equal(world.Settings().mockGPSLat, world.Settings().startCoordinateRaw[0]);
        Assert.Equal(world.Settings().mockGPSLon, world.Settings().startCoordinateRaw[1]);
        world.Until(() => world.World.ActiveSceneName == "ARGame", 5, "the AR scene");
    }

    [Fact]
    public void The_start_up_asks_for_the_camera_then_the_location_and_says_it_waits_for_the_answer()
    {
        // Requests are recorded but stay unanswered, which holds the start-up at the permission
        // stage. A refusal is a different case, set through Refused.
        world.Permissions.GrantOnRequest = false;
        world.Preferences.SetString("LBARScene", "ARGame");
        world.Open("InitLBARScene");
        world.Seconds(1);
        // Both questions are there although the camera one has no answer yet, so the second does
        // not wait for the first.
        Assert.Equal([Permission.Camera, Permission.FineLocation], world.Permissions.Requests);
        Assert.Equal(InitStage.WaitingForPermission, Init.Stage);
        Assert.Contains("location permission", world.Get<Lbar.Engine.UI.Text>("InitStatus").Value, StringComparison.Ordinal);
        Assert.False(world.Attitude.Enabled);
        Assert.True(world.Device.PortraitLocked);
        Assert.False(world.Device.VSync);

        // The camera is still not granted, yet the stage moves on: the wait depends on the
        // location permission.
        world.Permissions.Granted.Add(Permission.FineLocation);
        world.Seconds(1);
        Assert.Equal(InitStage.WaitingForFix, Init.Stage);
    }

    [Theory]
    [InlineData("", "No AR experience has been chosen")]
    [InlineData("ARNowhere", "\"ARNowhere\" is not part of this app")]
    public void An_empty_or_unknown_AR_scene_is_said_and_the_way_back_offered(string sceneName, string message)
    {
        world.Preferences.SetString("LBARScene", sceneName);
        // The fix is there from the start, so the scene name is the one thing left that can stop
        // the start-up.
        world.Location.Set(-38.16566, 145.13239);
        world.Open("InitLBARScene");
        world.Seconds(2);
        Assert.Equal(InitStage.NoScene, Init.Stage);
        Assert.False(Init.arSceneLoaded);
        Assert.Contains(message, world.Get<Lbar.Engine.UI.Text>("InitProblemText").Value, StringComparison.Ordinal);

        world.TapUi("InitBackButton");
        // The tap asks for the scene, and the change is seen after the next frame.
        world.Frame();
        Assert.Equal("Start", world.World.ActiveSceneName);
    }

    [Fact]
    public void The_progress_bar_grows_as_the_start_up_goes_on()
    {
        world.Permissions.GrantOnRequest = false;
        world.Preferences.SetString("LBARScene", "ARGame");
        world.Open("InitLBARScene");
        world.Frame();
        var fill = world.Get<Lbar.Engine.UI.RectLayout>("InitProgressFill");
        // The width while the permission is unanswered; the one read after the grant has to exceed
        // it.
        float asking = fill.SizeDelta.X;
        world.Permissions.Granted.Add(Permission.FineLocation);
        world.Seconds(0.6);
        float waiting = fill.SizeDelta.X;
        Assert.True(waiting > asking && waiting < 800, $"{waiting} after {asking}");
    }

    [Fact]
    public void The_screen_says_why_the_fix_has_not_come_and_offers_the_way_back_after_ten_seconds()
    {
        world.Preferences.SetString("LBARScene", "ARGame");
        world.Location.Reason = "gpsd at 127.0.0.1:2947 refuses the connection";
        world.Open("InitLBARScene");
        world.Seconds(1);
        Assert.Equal("gpsd at 127.0.0.1:2947 refuses the connection", world.Get<Lbar.Engine.UI.Text>("InitWaitReason").Value);
        Assert.Null(world.World.Find("InitBackButton"));
        Assert.Null(world.World.Find("AskAgainButton"));

        // The reason follows the provider while the wait goes on.
        world.Location.Reason = "the GPS receiver has no fix yet (gpsd reports mode 1)";
        // Together with the first second this makes 9.5 seconds of waiting, just short of the ten
        // after which the way back appears. The 0.6 below brings it to 10.1.
        world.Seconds(8.5);
        Assert.Equal("the GPS receiver has no fix yet (gpsd reports mode 1)", world.Get<Lbar.Engine.UI.Text>("InitWaitReason").Value);
        Assert.Null(world.World.Find("InitBackButton"));
        world.Seconds(0.6);
        Assert.NotNull(world.World.Find("InitBackButton"));
        // Asking again belongs to a refused permission, and here it was granted; just the fix is
        // missing.
        Assert.Null(world.World.Find("AskAgainButton"));

        // A fix that comes now still opens the AR scene, and the way back and the reason go.
        world.Location.Set(-38.16566, 145.13239);
        world.Until(() => Init.Stage == InitStage.Loading, 31, "the fix taken");
        // The stage changes first; this frame lets the screen follow and take down the button and
        // the reason.
        world.Frame();
        Assert.Null(world.World.Find("InitBackButton"));
        Assert.Null(world.World.Find("InitWaitReason"));
        world.Until(() => world.World.ActiveSceneName == "ARGame", 10, "the AR scene");
    }

    [Fact]
    public void A_refused_location_offers_Ask_again_at_once_and_an_allow_lets_the_start_up_go_on()
    {
        world.Permissions.GrantOnRequest = false;
        // Refused, not merely unanswered: the buttons are there after three frames, while an
        // allowed location without a fix shows the way back after ten seconds.
        world.Permissions.Refused.Add(Permission.FineLocation);
        world.Preferences.SetString("LBARScene", "ARGame");
        world.Open("InitLBARScene");
        world.Frames(3);
        // No wait brings a refused permission back, so both ways out are there from the start.
        Assert.NotNull(world.World.Find("AskAgainButton"));
        Assert.NotNull(world.World.Find("InitBackButton"));
        Assert.Empty(world.Permissions.AskedAgain);

        // Has to be switched on before the tap, because the tap itself sends the request that is
        // to be granted.
        world.Permissions.GrantOnRequest = true;
        world.TapUi("AskAgainButton");
        Assert.Equal([Permission.FineLocation], world.Permissions.AskedAgain);
        world.Frame();
        Assert.Null(world.World.Find("AskAgainButton"));

        world.Location.Set(-38.16566, 145.13239);
        world.Until(() => world.World.ActiveSceneName == "ARGame", 60, "the AR scene after the allow");
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Continue")]
    public void Back_leads_to_the_screen_the_player_came_in_through(string wayIn)
    {
        // Uses the scenes of the app itself, because the shared world has a bare Start and no
        // Continue, and the way back depends on the screen opened before the start-up.
        using var app = new TestWorld(Lbar.App.LbarApp.CreateScenes(), name: nameof(Back_leads_to_the_screen_the_player_came_in_through));
        app.Settings().useMockGPS = false;
        app.Preferences.SetInt(PreferenceKeys.OnboardingFinished, 1);
        app.Open(wayIn);
        app.Frames(2);
        Assert.Equal(wayIn, app.World.ActiveSceneName);
        app.Preferences.SetString("LBARScene", "ARGame");
        app.Open("InitLBARScene");
        // Past the ten seconds after which the way back is offered, since no fix is set here.
        app.Seconds(10.5);
        app.TapUi("InitBackButton");
        app.Frame();
        Assert.Equal(wayIn, app.World.ActiveSceneName);
    }

    /// <summary>
    /// The intro already is the screen that leads on to the start-up, so StartAR has nowhere to go:
    /// five frames later the intro is still active and the name waits in the preferences.
    /// </summary>
    [Fact]
    public void StartAR_while_the_intro_is_active_only_stores_the_scene_name()
    {
        world.Open("IntroLBARScene");
        world.Frame();
        var manager = world.Get<ARManager>("ARManager");
        manager.StartAR("ARMap");
        world.Frames(5);
        Assert.Equal("IntroLBARScene", world.World.ActiveSceneName);
        Assert.Equal("ARMap", world.Preferences.GetString("LBARScene"));
    }

    [Fact]
    public void StartAR_elsewhere_goes_through_the_intro_in_the_background_and_play_opens_the_start_up()
    {
        world.Scenes.Add("Menu", s => s.CreateObject("ARManager").AddComponent<ARManager>());
        world.Open("Menu");
        world.Frame();
        world.Get<ARManager>("ARManager").StartAR("ARGame");
        // The next scene is the intro, not ARGame, which is reached later through the play button
        // and the start-up.
        Assert.Equal("IntroLBARScene", LBARGlobalSettings.GetInstance(world.World).nextScene);
        // Background switching is on by default and takes a number of frames that the test does
        // not fix, hence the wait.
        world.Until(() => world.World.ActiveSceneName == "IntroLBARScene", 10, "the intro");

        world.TapUi("PlayButton");
        world.Frame();
        Assert.Equal("InitLBARScene", world.World.ActiveSceneName);
    }

    /// <summary>
    /// For "0" and "1" the earlier value is the opposite of the expected one, so the call must
    /// really set it. Other text leaves the switch as it was, shown for "yes" from both sides.
    /// </summary>
    [Theory]
    [InlineData("yes", true, true)]
    [InlineData("yes", false, false)]
    [InlineData("0", true, false)]
    [InlineData("1", false, true)]
    [InlineData("", true, true)]
    public void SetUseAsynch_takes_only_one_and_zero(string argument, bool before, bool after)
    {
        world.Open("IntroLBARScene");
        LBARGlobalSettings.GetInstance(world.World).switchAsynchMode = before;
        world.Get<ARManager>("ARManager").SetUseAsynch(argument);
        Assert.Equal(after, LBARGlobalSettings.GetInstance(world.World).switchAsynchMode);
    }

    /// <summary>
    /// Follows the same rule for debugMode: even "true" is not taken as on.
    /// </summary>
    [Theory]
    [InlineData("true", false, false)]
    [InlineData("1", false, true)]
    [InlineData("0", true, false)]
    public void SetMode_takes_only_one_and_zero(string argument, bool before, bool after)
    {
        world.Open("IntroLBARScene");
        world.Settings().debugMode = before;
        world.Get<ARManager>("ARManager").SetMode(argument);
        Assert.Equal(after, world.Settings().debugMode);
    }

    [Fact]
    public void Without_background_switching_the_intro_opens_on_the_next_frame()
    {
        world.Scenes.Add("Menu", s => s.CreateObject("ARManager").AddComponent<ARManager>());
        world.Open("Menu");
        // Off, the switch is direct, so the single frame below is enough where the background way
        // needs a wait.
        LBARGlobalSettings.GetInstance(world.World).switchAsynchMode = false;
        // The argument names no registered scene, and the intro opens all the same.
        world.Get<ARManager>("ARManager").ReturnFromARScene("ignored");
        world.Frame();
        Assert.Equal("IntroLBARScene", world.World.ActiveSceneName);
    }
}
