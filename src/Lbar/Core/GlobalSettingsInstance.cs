using Lbar.Engine.Objects;

namespace Lbar.Core;

/// <summary>
/// Makes the settings instance when its scene opens, so the built-in defaults are in the
/// preferences store before any anchored object after it in the scene chooses its record.
/// </summary>
public sealed class GlobalSettingsInstance : Behaviour
{
    public LBARGlobalSettings? settings;

    public override void OnCreate() => settings = LBARGlobalSettings.GetInstance(Engine);
}
