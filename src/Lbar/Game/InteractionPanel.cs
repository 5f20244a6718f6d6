using Lbar.Engine.Objects;

namespace Lbar.Game;

/// <summary>The character-interaction panel: flashes the target-found notice for a few seconds when a marker is reached.</summary>
public sealed class InteractionPanel : Behaviour
{
    public SceneObject? targetFound;

    public SceneObject? successTitle;

    public SceneObject? tryAgainTitle;

    public float timoutTime = 3f;

    public float ghostFoundTimeOut;

    public void Detected()
    {
        successTitle?.SetActive(false);
        tryAgainTitle?.SetActive(false);
        if (targetFound is not null)
        {
            targetFound.SetActive(true);
            targetFound.GetComponent<AnimateObject>()?.Animate("bounce-in");
        }
        ghostFoundTimeOut = timoutTime;
    }

    /// <summary>The photo button clears the notice so it never ends up in a snapshot.</summary>
    public void HideDetectedFast()
    {
        targetFound?.SetActive(false);
        ghostFoundTimeOut = 0f;
    }

    public override void OnFrame()
    {
        if (ghostFoundTimeOut > 0f)
        {
            targetFound?.SetActive(true);
            ghostFoundTimeOut -= Engine.Time.DeltaTime;
        }
        else
        {
            targetFound?.SetActive(false);
        }
    }
}
