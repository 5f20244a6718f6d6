using Lbar.Engine.Objects;
using Lbar.Engine.UI;

namespace Lbar.Desktop.Scenes;

/// <summary>The test scene's panel: counts button presses and shows the input field's finished text.</summary>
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

    private void Pressed()
    {
        Presses++;
        if (ButtonText is not null) ButtonText.Value = $"Pressed {Presses}";
        Engine.Log.Write($"DesktopTest: button pressed {Presses}");
    }

    private void Entered(string text)
    {
        if (EchoText is not null) EchoText.Value = $"You typed: {text}";
        Engine.Preferences.SetString(InputPreference, text);
        Engine.Log.Write($"DesktopTest: input \"{text}\"");
    }
}
