using System.Globalization;
using System.Numerics;
using Lbar.Core;
using Lbar.Engine.Objects;

namespace Lbar.Game;

/// <summary>
/// How well the camera points at a character: the photo's angle, shared by the photo button and the
/// detector meter, and the framing table that turns it into a text and a rating out of 10.
/// </summary>
public static class PhotoAim
{
    /// <summary>Closer than this to the focus point the direction is taken as none and the angle as 0.</summary>
    public const float SameSpot = 0.00001f;

    /// <summary>The object a photo must show: the character, or the part its <see cref="LBARObjectTarget"/> names.</summary>
    public static SceneObject? TargetOf(SceneObject? character)
    {
        if (character is null || character.IsDestroyed) return null;
        var named = character.GetComponent<LBARObjectTarget>()?.targetGO;
        return named is { IsDestroyed: false } ? named : character;
    }

    /// <summary>The target's world position raised by the marker's focus height (0 without a placement record).</summary>
    public static Vector3 FocusPoint(SceneObject target, GameNavMarker? marker)
    {
        ArgumentNullException.ThrowIfNull(target);
        float h = marker?.config?.photoFocusHeight ?? 0f;
        return target.Position + new Vector3(0f, h, 0f);
    }

    /// <summary>The unsigned angle in degrees (0–180) between the camera's forward direction and the direction to the point.</summary>
    public static float Angle(SceneObject camera, Vector3 focusPoint)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var towards = focusPoint - camera.Position;
        float length = towards.Length();
        if (length <= SameSpot) return 0f;
        var forward = camera.Forward;
        float forwardLength = forward.Length();
        if (forwardLength <= SameSpot) return 0f;
        float cos = Vector3.Dot(forward / forwardLength, towards / length);
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>The framing text and rating for an angle; with extra details the angle is appended.</summary>
    public static (string Framing, int Rating) Frame(float angle, bool showExtraDetails)
    {
        var (text, rating) = angle switch
        {
            < 4f => ("Perfectly framed", 10),
            < 7f => ("excellently framed", 9),
            < 11f => ("Well framed", 8),
            < 15f => ("In shot", 7),
            < 20f => ("A bit out of shot", 6),
            < 25f => ("Quite out of shot", 5),
            < 30f => ("Nearly out of shot", 4),
            _ => ("Out of shot", 0),
        };
        if (showExtraDetails)
        {
            text += angle > 30f
                ? "  (over 30°)"
                : "  (" + ((int)MathF.Round(angle, MidpointRounding.ToEven)).ToString(CultureInfo.CurrentCulture) + "°)";
        }
        return (text, rating);
    }
}
