using System.Runtime.CompilerServices;
using Lbar.Core;
using Lbar.Driving;
using Lbar.Engine.Headless;

namespace Lbar.Tests;

/// <summary>The run settings of a test world, which belong to that world alone, and the world's venue driver.</summary>
internal static class TestWorldSettings
{
    private static readonly ConditionalWeakTable<TestWorld, VenueDriver> Venues = [];

    public static LBARGlobalSettings Settings(this TestWorld world) => LBARGlobalSettings.Of(world.World);

    /// <summary>Walks and turns the scripted device; the first call makes it, and made before the game opens it learns the game's markers.</summary>
    public static VenueDriver Venue(this TestWorld world) =>
        Venues.GetValue(world, w => new VenueDriver(w.World, w.Pose) { FrameSeconds = w.Step });
}
