/*
 * Tests the bird's wandering, its actions and the camera rig of its viewer, each test in a world
 * of its own. Build hangs the bird from an anchor and returns it with its animator. Left alone,
 * its routines throw dice for actions and watch how far it has strayed. Tests of single actions
 * therefore call Quiet first, and tests of the wandering let the routines run. Most results are
 * read from the animator's state and parameters, the others from positions and the log.
 */
using System.Numerics;
using Lbar.Characters;
using Lbar.Content;
using Lbar.Engine.Animation;
using Lbar.Engine.Headless;
using Lbar.Engine.Input;
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;

namespace Lbar.Tests.Characters;

public sealed class CassowaryCharacterTests
{
    private static (CassowaryCharacter Bird, AnimationController Animator) Build(TestWorld w, int seed = 1)
    {
        CassowaryCharacter? bird = null;
        w.Build(s =>
        {
            // The bird hangs from its marker's anchor, as in the game scene.
            var anchor = s.CreateObject("ghost6");
            // An anchor away from the origin makes local and world coordinates differ, so a bird
            // that measured its area in the wrong ones would be found out.
            anchor.LocalPosition = new Vector3(40, 0, -25);
            var root = CassowaryModel.Build(s, "Cassowary", anchor);
            bird = root.AddComponent<CassowaryCharacter>();
            // A fixed seed makes the dice fall the same way in every run.
            bird.random = new Random(seed);
            root.AddComponent<CassowaryUserControoller>();
        });
        return (bird!, bird!.Object.GetComponent<AnimationController>()!);
    }

    /// <summary>Stops the dice so a test plays the actions itself.</summary>
    private static void Quiet(CassowaryCharacter bird, AnimationController animator)
    {
        // The routines stop first, so they cannot set anything again. Then an Eat trigger they may
        // have left pending is cleared, and the speed and turn are put to zero.
        bird.StopAllRoutines();
        animator.ResetTrigger("Eat");
        bird.Move(0, 0);
    }

    [Fact]
    public void Past_its_area_the_bird_turns_back_once_and_is_free_again_after_three_and_a_half_seconds()
    {
        using var w = new TestWorld(name: "turnback");
        var (bird, animator) = Build(w);
        w.Frame();
        // The home position is local to the anchor, hence zero and not (40, 0, -25). It is taken
        // before the test moves the bird, so the 10.5 m below count as distance from it.
        Assert.Equal(Vector3.Zero, bird.initialPosition);
        Assert.True(animator.KeepStateOnHide);

        // Put it 10.5 m out, heading further out, and hold it clear of a random turn.
        bird.Object.LocalPosition = new Vector3(0, 0, 10.5f);
        bird.Object.LocalRotation = Quaternion.Identity;
        w.Until(() => bird.isBusy, 200, "the out-of-bounds check");
        var line = Assert.Single(w.Log.Lines, l => l.StartsWith("out of bounds! ", StringComparison.Ordinal));
        Assert.Matches(@"^out of bounds! \(-?\d+\.\d, -?\d+\.\d, -?\d+\.\d\)$", line);
        // First stage of turning back: slow steps with the turn at its full -1.
        Assert.Equal(0.3f, animator.GetFloat("Forward"));
        Assert.Equal(-1f, animator.GetFloat("Turn"));

        // After 1.6 s the second stage is under way: straight ahead at 0.2, and still busy, so
        // that no random action breaks in.
        w.Seconds(1.6);
        Assert.Equal(0.2f, animator.GetFloat("Forward"));
        Assert.Equal(0f, animator.GetFloat("Turn"));
        Assert.True(bird.isBusy);
        // The hard turn brought it about: it now heads back towards where it started.
        Assert.True(bird.Object.Forward.Z < -0.9f, $"forward {bird.Object.Forward}");

        // 1.6 s and 2.0 s make 3.6 s, just past the three and a half after which the bird is free.
        w.Seconds(2.0);
        Assert.False(bird.isBusy);
        Assert.Single(w.Log.Lines, l => l.StartsWith("out of bounds! ", StringComparison.Ordinal));
    }

    [Fact]
    public void Left_alone_the_bird_wanders_but_stays_near_its_marker()
    {
        using var w = new TestWorld(name: "wander") { Step = 1.0 / 30.0 };
        var (bird, _) = Build(w, seed: 7);
        var anchor = bird.Object.Parent!;
        float farthest = 0, travelled = 0;
        var last = bird.Object.LocalPosition;
        // 300 seconds at 30 frames each. The path is summed frame by frame, while the farthest
        // point is measured from the home position, as a bird walking in circles scores high on
        // the first alone.
        for (int i = 0; i < 30 * 300; i++)
        {
            w.Frame();
            var p = bird.Object.LocalPosition;
            travelled += Vector3.Distance(p, last);
            last = p;
            farthest = MathF.Max(farthest, Vector3.Distance(bird.initialPosition, p));
        }
        Assert.True(travelled > 20f, $"travelled only {travelled} m");
        // The lower bound shows that it really leaves its place; the upper one leaves room beyond
        // the limit for noticing it and turning round.
        Assert.InRange(farthest, 5f, 14f);
        Assert.Equal(0f, bird.Object.LocalPosition.Y);
        Assert.Equal(new Vector3(40, 0, -25), anchor.Position);
    }

    [Theory]
    [InlineData(Key.E, "Eat")]
    [InlineData(Key.H, "Hit")]
    [InlineData(Key.K, "Dead")]
    [InlineData(Key.N, "SitDown")]
    public void Keys_play_their_actions(Key key, string state)
    {
        using var w = new TestWorld(name: "keys");
        var (bird, animator) = Build(w);
        // Without this a thrown action could take the place of the one the key asks for.
        Quiet(bird, animator);
        w.Frame();
        var neck = bird.Object.FindChild("Model/NeckPivot")!;
        var model = bird.Object.FindChild("Model")!;
        var restNeck = neck.LocalRotation;
        var restModel = model.LocalPosition;
        // The key goes down in one frame and up in the next, so it counts as a single press.
        w.Frame(i => i.SetKey(key, true));
        w.Frame(i => i.SetKey(key, false));
        Assert.Equal(state, animator.CurrentState);
        w.Seconds(0.5);
        // Either part will do, because the actions do not all move the same one. Both rest poses
        // were taken before the key went down.
        Assert.True(neck.LocalRotation != restNeck || model.LocalPosition != restModel, "the rig did not move");
    }

    [Fact]
    public void Death_holds_until_rebirth_and_sitting_until_stand_up()
    {
        using var w = new TestWorld(name: "states");
        var (bird, animator) = Build(w);
        Quiet(bird, animator);
        w.Frame();
        bird.Death();
        w.Seconds(3);
        Assert.Equal("Dead", animator.CurrentState);
        // Lying dead, the model is rolled a quarter turn about its Z axis.
        Assert.Equal(90f, bird.Object.FindChild("Model")!.LocalEulerAngles.Z, 0.5f);
        // Eating asked for while dead is not lost. The request waits, and after the rebirth it is
        // what the bird goes on to do.
        bird.Eat();
        w.Seconds(1);
        Assert.Equal("Dead", animator.CurrentState);
        bird.Rebirth();
        w.Seconds(3);
        Assert.Equal("Eat", animator.CurrentState);

        bird.SitDown();
        // Five seconds let the sitting down play out, so the state is the lasting "Sitting" and no
        // longer "SitDown".
        w.Seconds(5);
        Assert.Equal("Sitting", animator.CurrentState);
        bird.StandUp();
        w.Seconds(1.5);
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void Jump_waits_for_ground()
    {
        using var w = new TestWorld(name: "jump");
        var (bird, animator) = Build(w);
        Quiet(bird, animator);
        w.Frame();
        bird.Jump();
        // Off the ground the call leaves no trigger behind, so no jump is waiting to go off on
        // landing.
        Assert.False(animator.IsTriggerSet("Jump"));
        bird.IsGrounded = true;
        bird.Jump();
        w.Frames(2);
        Assert.Equal("Jump", animator.CurrentState);
    }

    [Fact]
    public void Hidden_the_bird_stops_its_routines_and_keeps_its_place()
    {
        using var w = new TestWorld(name: "hide");
        var (bird, animator) = Build(w);
        bird.Move(0.2f, 0);
        w.Seconds(1);
        bird.Object.SetActive(false);
        // The place is read after hiding, so any movement from here on would be the hidden bird's.
        var p = bird.Object.LocalPosition;
        w.Seconds(5);
        Assert.Equal(p, bird.Object.LocalPosition);
        bird.Object.SetActive(true);
        // The wide tolerance allows for the dice, which kept running during the second before it
        // was hidden.
        Assert.Equal(0.2f, animator.GetFloat("Forward"), 0.2f);
        Assert.Equal(Vector3.Zero, bird.initialPosition);

        // Shown again, it still minds its area: left walking, it would otherwise never come back.
        bird.Object.LocalPosition = new Vector3(0, 0, 11);
        // Two seconds are enough for the area check to come round, and the single log line shows
        // that it is running again.
        w.Seconds(2);
        Assert.Single(w.Log.Lines, l => l.StartsWith("out of bounds! ", StringComparison.Ordinal));
    }

    [Fact]
    public void Starting_in_front_of_the_camera_keeps_the_birds_height()
    {
        using var w = new TestWorld(name: "in-front");
        CassowaryCharacter? bird = null;
        w.Build(s =>
        {
            var camera = s.CreateObject("ARCamera");
            camera.LocalPosition = new Vector3(10, 1, 20);
            camera.EulerAngles = new Vector3(0, 90, 0);
            var root = CassowaryModel.Build(s, "Cassowary", null);
            root.LocalPosition = new Vector3(0, -0.5f, 0);
            bird = root.AddComponent<CassowaryCharacter>();
        });
        // With the routines stopped, only the call below can move the bird.
        bird!.StopAllRoutines();
        // Turned 90° about Y, the camera looks along +X, so 5 m ahead of (10, 1, 20) is (15, 1,
        // 20). The height is then the bird's own -0.5, not the camera's 1.
        bird.StartARAnimation(5);
        var p = bird.Object.Position;
        Assert.Equal(15f, p.X, 0.001f);
        Assert.Equal(-0.5f, p.Y, 0.001f);
        Assert.Equal(20f, p.Z, 0.001f);
    }

    [Fact]
    public void The_viewer_rig_follows_its_target_and_orbits_with_the_secondary_button()
    {
        using var w = new TestWorld(name: "rig");
        CassoearyCameraScript? rig = null;
        SceneObject? target = null;
        w.Build(s =>
        {
            target = s.CreateObject("Cassowary");
            target.LocalPosition = new Vector3(4, 0, 8);
            var rigObject = s.CreateObject("Rig");
            var cam = s.CreateObject("CassowaryCamera", rigObject);
            rig = rigObject.AddComponent<CassoearyCameraScript>();
            rig.cassowaryCamera = cam;
            rig.TargetSet(target);
        });
        w.Frame();
        // The rig's pitch is its X angle plus 180 and its yaw is 360 minus its Y angle. Starting
        // from 180 and 0 this gives two full turns, which is no rotation at all.
        Assert.Equal(Rotation.FromEuler(360, 360, 0).W, rig!.Object.LocalRotation.W, 3);
        Assert.Equal(new Vector3(0, 3, -6), rig.cassowaryCamera!.LocalPosition);
        w.Seconds(2);
        // The rig glides after its target, so it gets two seconds to come within a centimetre.
        Assert.True(Vector3.Distance(target!.Position, rig.Object.Position) < 0.01f);

        w.Frame(i =>
        {
            i.SetMouseButton(MouseButtons.Right, true);
            i.SetAxis(InputAxis.MouseX, 30);
            i.SetAxis(InputAxis.MouseY, 10);
        });
        Assert.Equal(30f, rig.cameraAngleY);
        // The mouse's 10 is added to the starting 180, while the sideways 30 is added to 0.
        Assert.Equal(190f, rig.cameraAngleX);
        var expected = Rotation.FromEuler(190 + 180, 360 - 30, 0);
        // The absolute value accepts q and -q alike, as both describe the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rig.Object.LocalRotation)) > 0.9999f);
        // The button is released and the mouse axes are put back to zero, so only the wheel acts
        // in this frame: the angle must stay and the distance change.
        w.Frame(i =>
        {
            i.SetMouseButton(MouseButtons.Right, false);
            i.SetAxis(InputAxis.MouseX, 0);
            i.SetAxis(InputAxis.MouseY, 0);
            i.SetAxis(InputAxis.MouseScrollWheel, 60);
        });
        Assert.Equal(30f, rig.cameraAngleY);
        Assert.Equal(4f, rig.cameraDistance, 0.01f);
    }
}
