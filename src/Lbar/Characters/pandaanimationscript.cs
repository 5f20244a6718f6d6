using Lbar.Content;
using Lbar.Engine.Animation;
using Lbar.Engine.Objects;

namespace Lbar.Characters;

/// <summary>
/// Keeps an animal prop busy: whenever its clip has ended it plays another at random, idling seven times in
/// ten and otherwise eating, roaring or biting. A clip that is still playing is never cut short.
/// </summary>
#pragma warning disable CS8981 // Scenes and content name the prop's behaviour so; the lower-case name is kept.
public sealed class pandaanimationscript : Behaviour
#pragma warning restore CS8981
{
    /// <summary>The draw of each next clip; a scene or test may give a seeded one.</summary>
    public Random random = Random.Shared;

    public override void OnFrame()
    {
        var animation = Object.GetComponent<ClipAnimation>();
        if (animation is null || animation.IsPlaying) return;
        int n = random.Next(10);
        animation.Play(ClipFor(n));
        Engine.Log.Write("random number = " + n.ToString(System.Globalization.CultureInfo.CurrentCulture));
        Engine.Log.Write("Add animation ");
    }

    public static string ClipFor(int n) => n switch
    {
        7 => PandaModel.Eat,
        8 => PandaModel.Roar,
        9 => PandaModel.Bite,
        _ => PandaModel.Idle,
    };
}
