using System.Collections;
using System.Globalization;
using Lbar.Engine.Input;
using Lbar.Engine.Objects;
using Lbar.Engine.Routines;
using Lbar.Engine.UI;

namespace Lbar.Desktop.Scenes;

/// <summary>
/// The test scene's panel: counts button presses, shows and keeps the input field's finished text, says when
/// the app pauses and resumes, and on the C key reads the drawn frame as a photo would and logs three of its
/// pixels (middle, near the top, near the bottom).
/// </summary>
public sealed class DesktopTestPanel : Behaviour
{
    /// <summary>The preference that keeps the last finished input.</summary>
    public const string InputPreference = "DesktopTest.Input";

    public Text? ButtonText { get; set; }
    public InputField? Field { get; set; }
    public Text? EchoText { get; set; }
    public Button? Button { get; set; }

    public int Presses { get; private set; }

    public override void OnCreate()
    {
        Button?.OnClick.AddListener(Pressed);
        Field?.OnEndEdit.AddListener(Entered);
    }

    public override void OnFrame()
    {
        if (Engine.Ui.Focused is null && Engine.Input.GetKeyDown(Key.C)) StartRoutine(Capture());
    }

    public override void OnPause(bool paused) => Engine.Log.Write(paused ? "DesktopTest: paused" : "DesktopTest: resumed");

    private IEnumerator Capture()
    {
        yield return Wait.EndOfFrame;
        int w = Engine.Screen.Width, h = Engine.Screen.Height;
        var picture = Engine.Platform.ScreenCapture.ReadPixels(0, 0, w, h);
        // Points from the bottom-left, as the engine counts; the picture's rows run from the top.
        string Pixel(int x, int y)
        {
            var (r, g, b, _) = picture.GetPixel(x, h - 1 - y).ToBytes();
            return string.Create(CultureInfo.InvariantCulture, $"{r},{g},{b}");
        }
        Engine.Log.Write($"DesktopTest: capture {w}x{h} middle {Pixel(w / 2, h / 2)} top {Pixel(w / 2, h - 8)} bottom {Pixel(w / 2, 8)}");
    }

    private void Pressed()
    {
        Presses++;
        if (ButtonText is not null) ButtonText.Value = $"Pressed {Presses}";
        Engine.Log.Write($"DesktopTest: button pressed {Presses}");
    }

    private void Entered(string text)
    {
        if (EchoText is not null) EchoText.Value = $"You typed: {text}";
        Lbar.Core.SavedData.TryWrite(Engine, "The typed text", () => Engine.Preferences.SetString(InputPreference, text));
        Engine.Log.Write($"DesktopTest: input \"{text}\"");
    }
}
