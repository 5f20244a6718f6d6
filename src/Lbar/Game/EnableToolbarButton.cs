using Lbar.Engine.Objects;

namespace Lbar.Game;

/// <summary>
/// Reveals a hidden element after a number of quick taps, the way a developer switch hides on a
/// title: the window runs from the first tap and is not renewed by later ones.
/// </summary>
public sealed class EnableToolbarButton : Behaviour
{
    public SceneObject? elementToHide;

    public int numberOfTapsToHide = 5;

    public float secondsToTimeout = 5f;

    private int counter;
    private float timer;

    public int Counter => counter;

    public void AddToCounter()
    {
        counter++;
        Engine.Log.Write("add to counter: " + counter.ToString(System.Globalization.CultureInfo.CurrentCulture));
    }

    public override void OnFrame()
    {
        if (counter >= numberOfTapsToHide)
        {
            counter = 0;
            timer = 0f;
            elementToHide?.SetActive(true);
            return;
        }
        if (counter < 1) return;
        timer += Engine.Time.DeltaTime;
        if (timer > secondsToTimeout)
        {
            counter = 0;
            timer = 0f;
        }
    }
}
