/*
 * Draws one frame of the prompt in a hidden window and samples three points, placed by
 * PermissionPromptLayout, to tell the dimmed background, the card and the allow button apart by
 * colour.
 */
using Lbar.Desktop.Permissions;
using Lbar.Engine.Platform;
using Raylib_cs;

namespace Lbar.Desktop.Tests.Permissions;

/// <summary>Draws the prompt in a real window (under Xvfb in the checks) and reads the pixels back.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class PermissionPromptWindowTests
{
    [SkippableFact]
    public void The_prompt_dims_the_window_and_shows_its_card_and_allow_button()
    {
        Skip.If(LbarProgram.MissingDisplay is not null, LbarProgram.MissingDisplay);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, "permission prompt test");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "no window could be opened; run under xvfb-run");
            var permissions = new DesktopPermissions(PermissionMode.Prompt, new PermissionAnswers());
            // The layer draws a prompt only for a pending permission, so the request has to come
            // before Draw.
            permissions.RequestPermission(Permission.Camera);
            var layer = new PermissionPromptLayer(permissions);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.White);
            layer.Draw(540, 960);
            Raylib.EndDrawing();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                var layout = PermissionPromptLayout.For(540, 960);
                var corner = Raylib.GetImageColor(image, 4, 4);
                // 255 × (1 − 150/255) = 105, near the middle of the range.
                Assert.InRange((int)corner.R, 90, 120); // white under the 150/255 black dim
                var card = Raylib.GetImageColor(image, (int)(layout.Card.Left + 8), (int)(layout.Card.Top + layout.Card.Height / 2));
                // The dimmed background is about 105, so a missing card fails clearly.
                Assert.True(card.R > 240 && card.G > 240, $"card colour {card.R},{card.G},{card.B}");
                var allow = Raylib.GetImageColor(image, (int)(layout.Allow.Left + 6), (int)(layout.Allow.Top + layout.Allow.Height / 2));
                // White and grey have equal channels; a lead of 40 for green shows the button
                // while leaving its exact shade free.
                Assert.True(allow.G > allow.R + 40, $"allow button colour {allow.R},{allow.G},{allow.B}");
            }
            finally
            {
                // The image holds native memory that the garbage collector does not free.
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
