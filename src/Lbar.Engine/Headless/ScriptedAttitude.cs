/*
 * Returns the last assigned rotation, identity at first, whether enabled or not.
 */
using System.Numerics;
using Lbar.Engine.Platform;

namespace Lbar.Engine.Headless;

public sealed class ScriptedAttitude : IAttitudeSensor
{
    public bool Enabled { get; set; }
    public Quaternion Attitude { get; set; } = Quaternion.Identity;
}
