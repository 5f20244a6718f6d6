using Lbar.Core;
using Lbar.Engine.Headless;
using Lbar.Engine.UI;
using Lbar.Scenes;

namespace Lbar.Tests.Core;

public sealed class StoppedScreenTests : IDisposable
{
    private const string SceneText = "This augmented reality feature is not available right now.";

    private readonly SetupGlobalState state = new();
    private readonly TestWorld world = new(name: nameof(StoppedScreenTests));

    public StoppedScreenTests()
    {
        world.Scenes.Add("StoppedAR", StoppedARScene.Build);
        world.Scenes.Add("InitLBARScene", s => s.CreateObject("InitMarker"));
    }

    public void Dispose()
    {
        // The world goes before the global state, the reverse of the order in which the field
        // initializers made them.
        world.Dispose();
        state.Dispose();
    }

    /// <summary>
    /// In these rows a stored value other than 1 picks that flag's text, and location wins when
    /// both do: (0, 0) gives the location text, (1, 2) the time text. A missing flag acts like 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, SceneText)]
    [InlineData(0, 0, StoppedARScript.LocationText)]
    [InlineData(1, 2, StoppedARScript.TimeText)]
    [InlineData(1, 1, SceneText)]
    [InlineData(2, 1, StoppedARScript.LocationText)]
    [InlineData(null, 0, StoppedARScript.TimeText)]
    [InlineData(0, null, StoppedARScript.LocationText)]
    public void The_flags_choose_the_message(int? location, int? time, string message)
    {
        // A null row leaves the key unset, which is a different case from storing 0.
        if (location is { } l) world.Preferences.SetInt("stopped-ar-location", l);
        if (time is { } t) world.Preferences.SetInt("stopped-ar-time", t);
        world.Open("StoppedAR");
        Assert.Equal(message, world.Get<Text>("Message").Value);
        Assert.NotNull(world.World.Find("Replay"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unlock_shows_only_in_setup_mode_and_always_stores_the_lift(bool debugMode)
    {
        world.Settings().debugMode = debugMode;
        world.Open("StoppedAR");
        Assert.Equal(debugMode, world.World.Find("Unlock") is not null);
        // Called on the script and not by a tap, because with debugMode off there is no button to
        // tap.
        world.Get<StoppedARScript>("StoppedAR").Unlock();
        Assert.Equal(1, world.Preferences.GetInt("unlock-stopped"));
    }

    [Fact]
    public void Replay_starts_the_AR_experience_again()
    {
        world.Preferences.SetInt("stopped-ar-location", 1);
        world.Preferences.SetInt("stopped-ar-time", 0);
        world.Open("StoppedAR");
        world.TapUi("Replay");
        world.Frame();
        Assert.Equal("InitLBARScene", world.World.ActiveSceneName);
    }
}
