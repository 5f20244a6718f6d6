/*
 * Reports whatever heading was last assigned, whether or not it is enabled.
 */
using Lbar.Engine.Platform;

namespace Lbar.Engine.Headless;

public sealed class FixedCompass : ICompass
{
    public bool Enabled { get; set; }
    public float MagneticHeading { get; set; }
}
