namespace Lbar.Desktop.Tools;

/// <summary>Why the director view says a thing is not seen in the AR view right now.</summary>
public enum HideRule
{
    /// <summary>Seen (as far as the placement rules go; it may still be behind the camera).</summary>
    None,

    /// <summary>Its record restricts viewing to a circle and the camera stands outside it.</summary>
    OutsideViewingCircle,

    /// <summary>A marker farther than the game's visible distance has no billboard.</summary>
    BeyondVisibleDistance,

    /// <summary>A marker's character appears only within the reveal ring (30 m in, 40 m out).</summary>
    NotInRange,

    /// <summary>The scene itself has it switched off.</summary>
    Inactive,
}
