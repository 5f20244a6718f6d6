using System.Numerics;
using Lbar.Desktop.Rendering;
using Raylib_cs;

namespace Lbar.Desktop.Tests.Rendering;

/// <summary>The window's fonts in a hidden window of this process, their letters read back from a render texture.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class FontSetWindowTests
{
    // Only letters every set rasterises at once (Latin-1 and the app's marks); the third line brings others.
    private const string Text = "Great shot! 71m · Ångström ½ × © “Né”";

    /// <summary>
    /// The first faces read and rasterised on another thread before the window opened draw the very pixels
    /// of a set made in the window, in both weights, with letters the faces rasterised ahead and ones they had
    /// to add afterwards.
    /// </summary>
    [SkippableFact]
    public void Faces_rasterised_ahead_on_another_thread_draw_the_same_letters_as_faces_made_in_the_window()
    {
        Skip.If(LbarProgram.MissingDisplay is not null, LbarProgram.MissingDisplay);
        Skip.If(!File.Exists(Path.Combine(FontSet.FontFolder, "DejaVuSans.ttf")), "the DejaVu fonts are not installed (Debian package fonts-dejavu-core)");
        var ahead = Task.Run(() => FontSet.MakeAhead()).GetAwaiter().GetResult();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(400, 200, "font test");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "no window could be opened; run under xvfb-run");
            using var inWindow = new FontSet();
            using var madeAhead = new FontSet(ahead);
            var plain = Letters(inWindow);
            var early = Letters(madeAhead);
            try
            {
                Assert.True(Ink(plain) > 2000, $"only {Ink(plain)} pixels of ink: the text was not drawn");
                Assert.Equal(Pixels(plain), Pixels(early));
            }
            finally
            {
                Raylib.UnloadImage(plain);
                Raylib.UnloadImage(early);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static Image Letters(FontSet fonts)
    {
        var target = Raylib.LoadRenderTexture(400, 200);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            FontSet.Draw(fonts.Regular, Text, new Vector2(5, 10), 24, Color.White);
            FontSet.Draw(fonts.Bold, Text, new Vector2(5, 60), 24, Color.White);
            // Letters neither face rasterised at first: their atlases are made again.
            FontSet.Draw(fonts.Regular, "Ωμέγα Жж ẞỹ ∑∫", new Vector2(5, 110), 32, Color.White);
            Raylib.EndTextureMode();
            return Raylib.LoadImageFromTexture(target.Texture);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static unsafe byte[] Pixels(Image image) => new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();

    private static int Ink(Image image) => Pixels(image).Where((b, i) => i % 4 == 0 && b > 128).Count();
}
