using System.Numerics;
using Lbar.Engine.Input;

namespace Lbar.Desktop.Host;

/// <summary>
/// The window's left mouse button as finger 0 of a touch screen, one frame at a time from what the window
/// says of the button that frame (down now, went down, came up): a press begins a touch, holding it moves
/// it or keeps it still, letting go ends it. A press and release between two frames still makes a whole
/// tap: the finger is down for that frame and lifts on the next. A press off the device screen touches
/// nothing, and the app reads the button as up until it is let go; a finger already down follows the
/// pointer wherever it goes.
/// </summary>
public sealed class MouseTouch
{
    private bool touching;
    private bool liftNext;
    private bool heldOffScreen;
    private Vector2 last;

    /// <summary>
    /// One frame of the button at <paramref name="point"/> (engine pixels), which is on the device screen or
    /// not: the touch for the app, if any, and whether button 0 reads down.
    /// </summary>
    public (Touch? Touch, bool ButtonDown) Next(Vector2 point, bool down, bool pressed, bool released, bool onScreen = true)
    {
        if (pressed && !onScreen && !touching && !liftNext)
        {
            heldOffScreen = down;
            last = point;
            return (null, false);
        }
        if (heldOffScreen)
        {
            // Until that press is let go; a new press on the screen within the same frame begins as usual.
            heldOffScreen = down && !pressed;
            if (!pressed)
            {
                last = point;
                return (null, false);
            }
        }
        bool buttonDown = down || (pressed && !liftNext);
        var previous = last;
        last = point;
        if (liftNext)
        {
            liftNext = false;
            bool was = touching;
            touching = false;
            return (was ? new Touch(0, point, TouchPhase.Ended) : null, buttonDown);
        }
        if (pressed)
        {
            touching = true;
            liftNext = !down;
            return (new Touch(0, point, TouchPhase.Began), buttonDown);
        }
        if (released && touching)
        {
            touching = false;
            return (new Touch(0, point, TouchPhase.Ended), buttonDown);
        }
        if (down && touching) return (new Touch(0, point, point == previous ? TouchPhase.Stationary : TouchPhase.Moved), buttonDown);
        return (null, buttonDown);
    }

    /// <summary>Something over the app took this frame's input: a finger the app had down is lifted as cancelled where it last was.</summary>
    public Touch? Cancel()
    {
        if (!touching) return null;
        touching = false;
        return new Touch(0, last, TouchPhase.Canceled);
    }
}
