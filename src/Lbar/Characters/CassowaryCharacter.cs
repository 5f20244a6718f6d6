using System.Collections;
using System.Globalization;
using System.Numerics;
using Lbar.Engine.Animation;
using Lbar.Engine.Objects;
using Lbar.Engine.Routines;

namespace Lbar.Characters;

/// <summary>
/// The bird at a game marker. It never moves itself: two endless routines feed its animation
/// controller random walks, turns and meals, root motion carries it, and it turns back when it has
/// strayed more than <see cref="movementArea"/> from where it was first shown.
/// </summary>
public sealed class CassowaryCharacter : Behaviour
{
    public AnimationController? cassowaryAnimator;

    /// <summary>Jumping is allowed only when the scene says the bird stands on ground.</summary>
    public bool IsGrounded;

    public float movementArea = 10f;

    public SceneObject? arCamera;

    /// <summary>Local position at creation, so the wandering area is about the marker the bird stands at.</summary>
    public Vector3 initialPosition;

    public Wait intervalA = Wait.Seconds(2);

    public Wait intervalB = Wait.Seconds(1.5);

    public bool isBusy;

    /// <summary>The dice of the two routines; a scene or test may seed its own.</summary>
    public Random random = new();

    private Routine? moveRoutine;
    private Routine? actRoutine;
    private long lastFrame;

    public override void OnCreate()
    {
        cassowaryAnimator = Object.GetComponent<AnimationController>();
        arCamera = Engine.Find("ARCamera");
        initialPosition = Object.LocalPosition;
        // Shown again after the player walked off and back, the bird carries on where it was.
        if (cassowaryAnimator is not null) cassowaryAnimator.KeepStateOnHide = true;
        StartARAnimation();
    }

    public override void OnPhysicsStep()
    {
        if (cassowaryAnimator is null) return;
        cassowaryAnimator.ApplyRootMotion = true;
        cassowaryAnimator.SetBool("IsGrounded", true);
    }

    public void StartARAnimation()
    {
        moveRoutine = StartRoutine("AnimationMove");
        actRoutine = StartRoutine("AnimationAct");
    }

    public override void OnFrame()
    {
        // Hiding ends the routines, but the controller keeps its state and so the last "Forward": shown
        // again without them, the bird would walk off for good and never turn back. A gap in the frame
        // calls means it was hidden, and then they start again; routines stopped on purpose stay stopped.
        long frame = Engine.Time.FrameCount;
        bool wasAway = lastFrame != 0 && frame > lastFrame + 1;
        lastFrame = frame;
        if (wasAway && moveRoutine is { IsFinished: true } && actRoutine is { IsFinished: true }) StartARAnimation();
    }

    /// <summary>Puts the bird <paramref name="distance"/> metres in front of the camera, at its own height, and starts it.</summary>
    public void StartARAnimation(int distance)
    {
        if (arCamera is not null)
        {
            var target = arCamera.Position + arCamera.Forward * distance;
            Object.Position = target with { Y = Object.Position.Y };
        }
        StartARAnimation();
    }

    public IEnumerator AnimationMove()
    {
        while (true)
        {
            var local = Object.LocalPosition;
            if (Vector3.Distance(initialPosition, local) > movementArea && !isBusy)
            {
                isBusy = true;
                Move(0.3f, -1f);
                CallLater(nameof(ReturnWalk), 1.5f);
                Engine.Log.Write("out of bounds! " + FormatPosition(local));
            }
            if (!isBusy)
            {
                switch (random.Next(0, 6))
                {
                    case 1:
                        Move(0.2f, 0f);
                        break;
                    case 2:
                        isBusy = true;
                        Move(0.2f, 0.5f);
                        CallLater(nameof(FinishTurn), 0.5f);
                        break;
                    case 3:
                        isBusy = true;
                        Move(0.2f, -0.5f);
                        CallLater(nameof(FinishTurn), 0.5f);
                        break;
                    default:
                        Move(0f, 0f);
                        break;
                }
            }
            yield return intervalB;
        }
    }

    public IEnumerator AnimationAct()
    {
        while (true)
        {
            if (random.Next(0, 3) == 0) Eat();
            yield return intervalA;
        }
    }

    public void Attack() => cassowaryAnimator?.SetTrigger("Attack");

    public void Hit() => cassowaryAnimator?.SetTrigger("Hit");

    public void Eat() => cassowaryAnimator?.SetTrigger("Eat");

    public void Death() => cassowaryAnimator?.SetTrigger("Death");

    public void Rebirth() => cassowaryAnimator?.SetTrigger("Rebirth");

    public void SitDown() => cassowaryAnimator?.SetTrigger("SitDown");

    public void StandUp() => cassowaryAnimator?.SetTrigger("StandUp");

    public void Jump()
    {
        if (IsGrounded) cassowaryAnimator?.SetTrigger("Jump");
    }

    public void Move(float v, float h)
    {
        cassowaryAnimator?.SetFloat("Forward", v);
        cassowaryAnimator?.SetFloat("Turn", h);
    }

    public void MoveStop() => cassowaryAnimator?.SetFloat("Forward", 0f);

    public void ReturnWalk()
    {
        cassowaryAnimator?.SetFloat("Forward", 0.2f);
        cassowaryAnimator?.SetFloat("Turn", 0f);
        CallLater(nameof(FinishTurn), 2f);
    }

    public void FinishTurn()
    {
        cassowaryAnimator?.SetFloat("Forward", 0.1f);
        cassowaryAnimator?.SetFloat("Turn", 0f);
        isBusy = false;
    }

    private static string FormatPosition(Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:F1}, {p.Y:F1}, {p.Z:F1})");
}
