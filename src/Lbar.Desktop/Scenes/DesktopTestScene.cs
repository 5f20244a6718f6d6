using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Physics;
using Lbar.Engine.Rendering;
using Lbar.Engine.Scenes;
using Lbar.Engine.UI;

namespace Lbar.Desktop.Scenes;

/// <summary>
/// "DesktopTest": a small scene that exercises the window host. An AR-style camera "ARCamera" stands 1 m
/// above the origin and follows the device attitude; 5 m north of it is the red cube "Cube"; a sprite
/// "Sprite" stands north-west, a line "Line" north-east, and a world text "CubeLabel" above the cube.
/// The overlay has a button "Button" whose text "ButtonLabel" counts presses, an input field "Input"
/// whose finished text shows in "Echo", a toggle "Toggle" and a dropdown "Choice". The background canvas
/// shows the camera picture in "CameraPicture". Two caption cards, "FullCaption" and "HalfCaption" (scaled
/// by a half), show the same text. Cells "ScriptSample0"… show one letter each of several scripts, and
/// "WorldSample0"… a few of them as world text over the sky.
/// </summary>
public static class DesktopTestScene
{
    public const string Name = "DesktopTest";

    /// <summary>The cube's colour, which the window tests look for in a screenshot.</summary>
    public static readonly Color CubeColor = new(0.9f, 0.1f, 0.1f);

    public static void Register(SceneLibrary scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Add(Name, Build);
    }

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var background = scene.CreateObject("BackgroundCanvas");
        background.AddComponent<Canvas>().Layer = CanvasLayer.Background;
        var picture = scene.CreateObject("CameraPicture", background);
        picture.AddComponent<RectLayout>().Stretch();
        picture.AddComponent<RawImage>();

        var cameraObject = scene.CreateObject("ARCamera");
        cameraObject.LocalPosition = new Vector3(0, 1, 0);
        cameraObject.AddComponent<Lbar.Engine.Rendering.Camera>().FieldOfView = 60f;
        cameraObject.AddComponent<DesktopTestCameraRig>();

        var cube = scene.CreateObject("Cube");
        cube.LocalPosition = new Vector3(0, 1, 5);
        cube.LocalRotation = Engine.Maths.Rotation.AboutY(30);
        cube.AddComponent<MeshRenderer>().Mesh = Cube();
        cube.GetComponent<MeshRenderer>()!.Material = new Material { Name = "Cube", Color = CubeColor };
        cube.AddComponent<BoxCollider>();

        var label = scene.CreateObject("CubeLabel");
        label.LocalPosition = new Vector3(0, 2.1f, 5);
        var text = label.AddComponent<WorldText>();
        text.Text = "Cube · 5 m";
        text.LineHeight = 0.35f;
        text.Color = Color.White;

        // Letters of other scripts over the sky, drawn by the fallback faces as world text.
        for (int i = 0; i < WorldSamples.Length; i++)
        {
            var sample = scene.CreateObject("WorldSample" + i);
            sample.LocalPosition = new Vector3(WorldSampleX(i), WorldSampleHeight, 5);
            var sampleText = sample.AddComponent<WorldText>();
            sampleText.Text = WorldSamples[i];
            sampleText.LineHeight = 0.3f;
            sampleText.Color = SampleColor;
        }

        var sprite = scene.CreateObject("Sprite");
        sprite.LocalPosition = new Vector3(-1.2f, 1.6f, 6);
        sprite.AddComponent<SpriteRenderer>().Sprite = new Sprite(Disc(64, new Color(1f, 0.85f, 0.1f)), "disc");
        sprite.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);

        var line = scene.CreateObject("Line");
        var lr = line.AddComponent<LineRenderer>();
        lr.SetPositions([new Vector3(1.0f, 0.2f, 4), new Vector3(1.2f, 2.2f, 6), new Vector3(2.2f, 2.4f, 9)]);
        lr.StartWidth = 0.15f;
        lr.EndWidth = 0.05f;
        lr.ColorGradient = Gradient.Of(new Color(0.1f, 0.4f, 1f), new Color(0.1f, 1f, 0.6f));

        var overlay = scene.CreateObject("OverlayCanvas");
        overlay.AddComponent<Canvas>().Layer = CanvasLayer.Overlay;

        var title = scene.CreateObject("Title", overlay);
        title.AddComponent<RectLayout>().Centered(0, 860, 1000, 90);
        var titleText = title.AddComponent<Text>();
        titleText.Value = "Desktop test — look around, walk, tap";
        titleText.FontSize = 44;
        titleText.Color = Color.White;

        var button = scene.CreateObject("Button", overlay);
        button.AddComponent<RectLayout>().Centered(-250, -640, 440, 130);
        button.AddComponent<Image>().Color = new Color(0.18f, 0.49f, 0.36f);
        button.GetComponent<Image>()!.CornerRadius = 24;
        button.AddComponent<Button>();
        var buttonLabel = scene.CreateObject("ButtonLabel", button);
        buttonLabel.AddComponent<RectLayout>().Stretch();
        var buttonText = buttonLabel.AddComponent<Text>();
        buttonText.Value = "Pressed 0";
        buttonText.Color = Color.White;
        buttonText.FontSize = 48;
        buttonText.RaycastTarget = false;

        var input = scene.CreateObject("Input", overlay);
        input.AddComponent<RectLayout>().Centered(250, -640, 440, 130);
        input.AddComponent<Image>().Color = Color.White;
        var field = input.AddComponent<InputField>();
        field.Placeholder = "Type here…";
        field.FontSize = 44;

        var echo = scene.CreateObject("Echo", overlay);
        echo.AddComponent<RectLayout>().Centered(0, -780, 1000, 90);
        var echoText = echo.AddComponent<Text>();
        echoText.Value = "";
        echoText.FontSize = 40;
        echoText.Color = Color.White;

        var toggle = scene.CreateObject("Toggle", overlay);
        toggle.AddComponent<RectLayout>().Centered(-250, -860, 440, 100);
        toggle.AddComponent<Toggle>();
        var toggleLabel = scene.CreateObject("ToggleLabel", toggle);
        toggleLabel.AddComponent<RectLayout>().Stretch(left: 110);
        var toggleText = toggleLabel.AddComponent<Text>();
        toggleText.Value = "A toggle";
        toggleText.Alignment = TextAnchor.MiddleLeft;
        toggleText.Color = Color.White;
        toggleText.RaycastTarget = false;

        var choice = scene.CreateObject("Choice", overlay);
        choice.AddComponent<RectLayout>().Centered(250, -420, 440, 100);
        var dropdown = choice.AddComponent<Dropdown>();
        dropdown.AddOptions(["First", "Second", "Third"]);

        // Two small pictures, red above blue: one turned as a camera that reports a 90° rotation is turned,
        // one flipped as a vertically mirrored camera is, so the window tests can see both come out right.
        var turned = scene.CreateObject("TurnedPicture", overlay);
        turned.AddComponent<RectLayout>().Centered(-400, 700, 160, 160);
        turned.AddComponent<RawImage>().Texture = RedOverBlue();
        turned.LocalEulerAngles = new Vector3(0, 0, -90);
        var flipped = scene.CreateObject("FlippedPicture", overlay);
        flipped.AddComponent<RectLayout>().Centered(-200, 700, 160, 160);
        var flippedImage = flipped.AddComponent<RawImage>();
        flippedImage.Texture = RedOverBlue();
        flippedImage.UvRect = new RectF(0, 1, 1, -1);

        // One caption card at full size and one at half: a scale carries the card's text along, so the
        // window tests can see the half card's caption drawn at half size on one line, not wrapped.
        Caption(scene, overlay, "FullCaption", 720, 1f);
        Caption(scene, overlay, "HalfCaption", 560, 0.5f);
        Samples(scene, overlay);

        var panel = overlay.AddComponent<DesktopTestPanel>();
        panel.ButtonText = buttonText;
        panel.Field = field;
        panel.EchoText = echoText;
        panel.Button = button.GetComponent<Button>();
        var rig = cameraObject.GetComponent<DesktopTestCameraRig>()!;
        rig.Picture = picture.GetComponent<RawImage>();
    }

    /// <summary>The captions' ink, which the window tests look for.</summary>
    public static readonly Color CaptionColor = new(1f, 0.1f, 1f);

    /// <summary>A caption card's size and centre in canvas units (right of the test pictures, near the top).</summary>
    public static readonly Vector2 CaptionSize = new(400, 110);
    public const float CaptionX = 250;

    private static void Caption(Scene scene, SceneObject overlay, string name, float y, float scale)
    {
        var card = scene.CreateObject(name, overlay);
        card.AddComponent<RectLayout>().Centered(CaptionX, y, CaptionSize.X, CaptionSize.Y);
        card.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.15f);
        card.LocalScale = new Vector3(scale, scale, 1);
        var caption = scene.CreateObject(name + "Text", card);
        caption.AddComponent<RectLayout>().Stretch();
        var text = caption.AddComponent<Text>();
        text.Value = "Great shot!";
        text.FontSize = 56;
        text.Color = CaptionColor;
    }

    /// <summary>The letters of the script samples' ink, which the window tests look for.</summary>
    public static readonly Color SampleColor = new(0f, 1f, 1f);

    /// <summary>One letter each of several scripts, after the "?" that stands for a letter no font has.</summary>
    public static readonly string[] ScriptSamples = ["?", "幽", "お", "유", "Ł", "Ж", "👻"];

    /// <summary>The same for world text: "?", a Chinese letter and an emoji.</summary>
    public static readonly string[] WorldSamples = ["?", "幽", "👻"];

    /// <summary>A script sample's square cell in canvas units, four to a row, left of the dropdown.</summary>
    public const float SampleCell = 120;

    public const float WorldSampleHeight = 2.6f;

    public static float WorldSampleX(int i) => -1f + 0.5f * i;

    /// <summary>Centre of script sample <paramref name="i"/> in canvas units from the canvas's centre (y up).</summary>
    public static Vector2 SampleCentre(int i) => new(-540 + 40 + SampleCell * (i % 4) + SampleCell / 2, -260 - (SampleCell + 20) * (i / 4));

    private static void Samples(Scene scene, SceneObject overlay)
    {
        for (int i = 0; i < ScriptSamples.Length; i++)
        {
            var c = SampleCentre(i);
            var cell = scene.CreateObject("ScriptSample" + i, overlay);
            cell.AddComponent<RectLayout>().Centered(c.X, c.Y, SampleCell, SampleCell);
            cell.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.15f);
            var letter = scene.CreateObject("ScriptSampleText" + i, cell);
            letter.AddComponent<RectLayout>().Stretch();
            var text = letter.AddComponent<Text>();
            text.Value = ScriptSamples[i];
            text.FontSize = 80;
            text.Color = SampleColor;
        }
    }

    /// <summary>A unit cube with a normal per face.</summary>
    public static Mesh Cube()
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int start = verts.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                verts.Add((n + u * a + v * b) * 0.5f);
                normals.Add(n);
            }
            tris.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return new Mesh { Name = "Cube", Vertices = verts.ToArray(), Normals = normals.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A picture whose upper half is red and lower half blue.</summary>
    public static Texture RedOverBlue()
    {
        var t = new Texture(8, 8, TextureFormat.Rgb24);
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++) t.SetPixel(x, y, y < 4 ? Color.Red : Color.Blue);
        }
        t.Apply();
        return t;
    }

    /// <summary>A round spot of colour with a soft edge on a transparent square.</summary>
    public static Texture Disc(int size, Color color)
    {
        var t = new Texture(size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                float a = Math.Clamp(r - d, 0f, 1f);
                t.SetPixel(x, y, color with { A = a });
            }
        }
        t.Apply();
        return t;
    }
}
