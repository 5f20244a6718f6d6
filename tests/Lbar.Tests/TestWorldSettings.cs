using Lbar.Core;
using Lbar.Engine.Headless;

namespace Lbar.Tests;

/// <summary>The run settings of a test world, which belong to that world alone.</summary>
internal static class TestWorldSettings
{
    public static LBARGlobalSettings Settings(this TestWorld world) => LBARGlobalSettings.Of(world.World);
}
