/*
 * Turns single key and button presses into action calls on the CassowaryCharacter that sits on the
 * same object. Each check stands alone, so two keys pressed in one frame make two calls, in the
 * order written.
 */
using Lbar.Engine.Input;
using Lbar.Engine.Objects;

namespace Lbar.Characters;

/// <summary>A test control that plays the bird's actions from the keyboard and mouse.</summary>
public sealed class CassowaryUserControoller : Behaviour
{
    public CassowaryCharacter? cassowaryCharacter;

    /// <summary>
    /// This overwrites a bird assigned earlier; if the lookup finds none, OnFrame returns before
    /// reading input.
    /// </summary>
    public override void OnCreate() => cassowaryCharacter = Object.GetComponent<CassowaryCharacter>();

    public override void OnFrame()
    {
        var bird = cassowaryCharacter;
        if (bird is null) return;
        var input = Engine.Input;
        if (input.GetButtonDown(InputButton.Fire1)) bird.Attack();
        if (input.GetButtonDown(InputButton.Jump)) bird.Jump();
        if (input.GetKeyDown(Key.H)) bird.Hit();
        if (input.GetKeyDown(Key.E)) bird.Eat();
        if (input.GetKeyDown(Key.K)) bird.Death();
        if (input.GetKeyDown(Key.R)) bird.Rebirth();
        if (input.GetKeyDown(Key.U)) bird.StandUp();
        if (input.GetKeyDown(Key.N)) bird.SitDown();
    }
}
