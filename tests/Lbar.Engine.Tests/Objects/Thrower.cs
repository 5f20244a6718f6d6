/*
 * Throws an InvalidOperationException from the call whose label equals FailIn. Each override and
 * named operation passes its own fixed label to Fail, so a test picks the failing call by setting
 * that text.
 */
using System.Collections;
using Lbar.Engine.Objects;

namespace Lbar.Engine.Tests.Objects;

/// <summary>A behaviour that throws in one chosen call and behaves in all others.</summary>
internal sealed class Thrower : Behaviour
{
    public string FailIn { get; set; } = "";

    public int Frames { get; private set; }

    private void Fail(string call)
    {
        if (call == FailIn) throw new InvalidOperationException($"boom in {call}");
    }

    public override void OnCreate() => Fail("creation");

    public override void OnStart() => Fail("start");

    public override void OnFrame()
    {
        // Counted before the possible throw, so a frame that fails still adds one.
        Frames++;
        Fail("frame");
    }

    public override void OnPhysicsStep() => Fail("physics step");

    public override void OnAfterFrame() => Fail("after frame");

    public override void OnTap() => Fail("tap");

    public void Boom() => Fail("message");

    public void Later() => Fail("delayed call");

    public IEnumerator Explode()
    {
        // The first step just yields, so the throw comes when the routine is resumed, not when it
        // is started.
        yield return null;
        Fail("routine");
    }
}
