using System.Globalization;
using System.Numerics;
using Lbar.Desktop.Layers;
using Lbar.Engine.Input;
using Raylib_cs;

namespace Lbar.Desktop.Host;

/// <summary>The window's input of a frame (a person's at the window, or a script's), the clipboard, and the host's own keys.</summary>
public sealed partial class WindowHost
{
    /// <summary>
    /// A scenario's taps, keys and typing go to the screen's layers first as a person's would, so a prompt
    /// on the screen can be answered from a script; what a layer takes the app does not hear. The host's
    /// tools still hear the person at the window, so a replay can be held and moved from its bar.
    /// </summary>
    private void OfferScriptedInput()
    {
        if (Layers.Count == 0) return;
        ReadPointer();
        hostInput.KeysPressed.Clear();
        hostInput.Typed = "";
        ToolsTake(Raylib.GetMousePosition());

        var input = world.Input;
        bool began = false, ended = false;
        foreach (var t in input.Touches)
        {
            if (t.FingerId != 0) continue;
            began |= t.Phase == TouchPhase.Began;
            ended |= t.Phase == TouchPhase.Ended;
        }
        var p = input.MousePosition;
        hostInput.Mouse = new Vector2(p.X, Height - p.Y);
        hostInput.LeftDown = input.GetMouseButton(MouseButtons.Left);
        hostInput.LeftPressed = began;
        hostInput.LeftReleased = ended;
        hostInput.RightDown = input.GetMouseButton(MouseButtons.Right);
        hostInput.Wheel = input.GetAxis(InputAxis.MouseScrollWheel);
        foreach (var (key, _) in KeyMap.All)
        {
            if (input.GetKeyDown(key)) hostInput.KeysPressed.Add(key);
        }
        hostInput.Typed = input.TypedText;
        if (ScreenLayersTake())
        {
            // Forgets this frame's events; keys the script holds stay held until it lets go.
            input.BeginFrame();
        }
    }

    /// <summary>The window's buttons and wheel this frame, into the host's input (the pointer's place is set by whoever is offered it).</summary>
    private void ReadPointer()
    {
        hostInput.LeftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        hostInput.LeftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        hostInput.LeftReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        hostInput.RightDown = Raylib.IsMouseButtonDown(MouseButton.Right);
        hostInput.Wheel = Raylib.GetMouseWheelMove();
    }

    /// <summary>The tools hear the pointer first, where <see cref="PointerRoute"/> sends it, in their panel's pixels.</summary>
    private bool ToolsTake(Vector2 window)
    {
        if (!pointerRoute.ToTools(device, window, hostInput.LeftPressed, hostInput.LeftDown)) return false;
        hostInput.Mouse = DeviceScreen.InPanel(device.ToolPanel, window);
        for (int i = Layers.Count - 1; i >= 0; i--)
        {
            if (Layers[i] is IToolLayer && LayerTakes(Layers[i])) return true;
        }
        return false;
    }

    /// <summary>The layers on the phone's screen, topmost first, with the pointer in the screen's pixels.</summary>
    private bool ScreenLayersTake()
    {
        for (int i = Layers.Count - 1; i >= 0; i--)
        {
            if (Layers[i] is not IToolLayer && LayerTakes(Layers[i])) return true;
        }
        return false;
    }

    private void ReadWindowInput()
    {
        var input = world.Input;
        input.BeginFrame();
        hostInput.KeysPressed.Clear();
        var mouse = Raylib.GetMousePosition();
        ReadPointer();
        foreach (var (key, rl) in KeyMap.All)
        {
            if (Raylib.IsKeyPressed(rl)) hostInput.KeysPressed.Add(key);
        }
        var typed = new System.Text.StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        }
        hostInput.Typed = typed.ToString();

        bool taken = ToolsTake(mouse);
        if (!taken)
        {
            hostInput.Mouse = device.ToDevice(mouse);
            taken = ScreenLayersTake();
        }
        if (taken)
        {
            // A layer took this frame's input: the app hears nothing, and a finger it had down is lifted.
            if (mouseTouch.Cancel() is { } cancelled) input.AddTouch(cancelled);
            input.ReleaseAll();
            return;
        }

        // The app hears the pointer on its screen only; off it a press touches nothing and the wheel scrolls nothing.
        bool onScreen = device.Contains(mouse);
        var point = device.ToEngine(mouse);
        input.MousePosition = point;
        var (touch, leftDown) = mouseTouch.Next(device.ClampToScreen(point), hostInput.LeftDown, hostInput.LeftPressed, hostInput.LeftReleased, onScreen);
        input.SetMouseButton(MouseButtons.Left, leftDown);
        input.SetMouseButton(MouseButtons.Right, hostInput.RightDown);
        input.SetMouseButton(MouseButtons.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        if (touch is { } t) input.AddTouch(t);
        // A key pressed and let go within one frame is down for this frame and up on the next.
        foreach (var (key, rl) in KeyMap.All) input.SetKey(key, Raylib.IsKeyDown(rl) || Raylib.IsKeyPressed(rl));
        var delta = Raylib.GetMouseDelta();
        input.SetAxis(InputAxis.MouseX, delta.X / 10f);
        input.SetAxis(InputAxis.MouseY, -delta.Y / 10f);
        input.SetAxis(InputAxis.MouseScrollWheel, device.Contains(mouse) ? hostInput.Wheel : 0);
        if (hostInput.Typed.Length > 0) input.Type(hostInput.Typed);

        double now = platform.Clock.Seconds;
        float dt = (float)Math.Clamp(now - lastDeviceClock, 0, 0.25);
        lastDeviceClock = now;
        // The frame the right button goes down carries the jump from wherever the pointer was; only later frames drag.
        bool dragging = hostInput.RightDown && rightWasDown;
        rightWasDown = hostInput.RightDown;
        controls.Update(input, dragging, delta, dt, world.MainCamera, world.Ui.Focused is not null);
    }

    /// <summary>
    /// The app's fields read and write the system clipboard through the frame's input, on the shortcuts only,
    /// so the app never sees the clipboard unasked. Scripted keys take the same road as a person's.
    /// </summary>
    private void ReadClipboardOnPaste()
    {
        var input = world.Input;
        bool control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (control && input.GetKeyDown(Key.V)) input.PastedText = Raylib.GetClipboardText_() ?? "";
    }

    private void WriteClipboardOnCopy()
    {
        var input = world.Input;
        if (input.CopiedText is not { } copied) return;
        input.CopiedText = null;
        Raylib.SetClipboardText(copied);
    }

    private void HandleHostKeys()
    {
        var input = world.Input;
        if (input.GetKeyDown(Key.F1)) overlays!.ShowHelp = !overlays.ShowHelp;
        if (input.GetKeyDown(Key.F3)) overlays!.ShowStats = !overlays.ShowStats;
        foreach (var layer in Layers) (layer as Layers.IToolKeys)?.HandleKeys(input);
        if (input.GetKeyDown(Key.F12) && screenshotRequest is null)
        {
            var name = "lbar-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            RequestScreenshot(Path.Combine(platform.Options.DataDir, "screenshots", name), path =>
            {
                if (path is not null) platform.Log.Write($"Screenshot saved to {path}");
                // Taken after this frame's layers were drawn, so the notice is not in the picture it reports.
                platform.Toast.Show(path is not null ? $"Screenshot saved: {path}" : "Screenshot not saved (see the log)", "screenshot");
            });
        }
    }
}
