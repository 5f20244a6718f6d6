/*
 * Builds the setup interface in code and ties its buttons to one LBARDebug component. AddTo
 * creates that component first, because the toolbar and panel builders bind its methods as click
 * handlers, then puts both on one canvas. The panel is a stack of numbered rows: BuildPanel
 * advances a row counter, Y turns it into a vertical position, and Label, Field and Triple place
 * controls there. The controls themselves are not handed to LBARDebug, so the object names given
 * here are their identity.
 */
using Lbar.App;
using Lbar.Engine.Objects;
using Lbar.Engine.UI;

namespace Lbar.Scenes;

/// <summary>
/// The setup tool of every AR scene: "SetupManager" with <see cref="LBARDebug"/>, the toolbar (object
/// dropdown, open, return to the start screen) and the panel with a field for every placement value.
/// AR scene builders call <see cref="AddTo"/> once.
/// </summary>
public static class SetupPanelBuilder
{
    private const float RowHeight = 80;
    /// <summary>
    /// Must hold all 18 rows, 0 to 17. The last row's centre is 700 - 17 * 80 = -660 and its
    /// buttons are 90 high, so they end at -705, above the panel's lower edge at -760. One more row
    /// of buttons would reach -785, so adding a row means raising this value; Y follows it.
    /// </summary>
    private const float PanelHeight = 1520;

    /// <summary>Adds "SetupManager" and its toolbar and panel to an AR scene; returns the panel's behaviour.</summary>
    public static LBARDebug AddTo(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var debug = scene.CreateObject("SetupManager").AddComponent<LBARDebug>();
        // Sort order 10 is set explicitly so that this canvas has a fixed place relative to the
        // scene's other canvases.
        var canvas = SceneUi.Canvas(scene, "SetupCanvas", sortOrder: 10).Object;
        BuildToolbar(scene, canvas, debug);
        BuildPanel(scene, canvas, debug);
        return debug;
    }

    private static void BuildToolbar(Scene scene, SceneObject canvas, LBARDebug debug)
    {
        var toolbar = SceneUi.Panel(scene, "ToolbarPanel", canvas, Box.TopBar(0, 130), Palette.InkBar).Object;
        SceneUi.Dropdown(scene, "SetupDropdown", toolbar, Box.At(-200, 0, 560, 90), fontSize: 34);
        // OpenSetupPanel takes an argument, so it is wrapped in a lambda, while Return can be
        // passed directly as the handler.
        SceneUi.Button(scene, "OpenSetupPanelButton", toolbar, "Set up", Box.At(190, 0, 180, 90), () => debug.OpenSetupPanel(""), fontSize: 34);
        SceneUi.Button(scene, "ReturnButton", toolbar, "Start", Box.At(400, 0, 180, 90), debug.Return, Palette.Secondary, fontSize: 34);
    }

    private static void BuildPanel(Scene scene, SceneObject canvas, LBARDebug debug)
    {
        var panel = SceneUi.Panel(scene, "SetupPanel", canvas, Box.BottomBar(0, PanelHeight), Palette.Paper.WithAlpha(0.92f)).Object;
        // Index of the row being filled. Calls that finish a row pass row++, which uses the
        // current value and then moves on; rows with several controls pass row unchanged and step
        // afterwards. Inserting a row in the middle therefore shifts all later ones without
        // further edits.
        int row = 0;

        Label(scene, panel, "Live position", row);
        // The two readings share row 0 with the caption: this one spans x from -90 to 210 and the
        // next from 220 to 520.
        SceneUi.Label(scene, "GPSLat", panel, "0", Box.At(60, Y(row), 300, 70), fontSize: 32, alignment: TextAnchor.MiddleLeft);
        SceneUi.Label(scene, "GPSLon", panel, "0", Box.At(370, Y(row), 300, 70), fontSize: 32, alignment: TextAnchor.MiddleLeft);
        row++;
        SceneUi.Button(scene, "CopyGPSButton", panel, "Position to target", Box.At(-260, Y(row), 500, 68), debug.CopyGPSCoordinates, fontSize: 32);
        SceneUi.Button(scene, "CopyGPSRestrictionButton", panel, "Position to viewing place", Box.At(260, Y(row), 500, 68), debug.CopyGPSCoordinatesLocationRestriction, fontSize: 32);
        row++;

        Field(scene, panel, "Latitude", "TargetLat", row++);
        Field(scene, panel, "Longitude", "TargetLon", row++);
        Field(scene, panel, "Height (m)", "CoordinateY", row++);
        Triple(scene, panel, "Rotation x, y, z", ["InitialRotationAxisX", "InitialRotationAxisY", "InitialRotationAxisZ"], row++);
        Triple(scene, panel, "Scale x, y, z", ["ScaleX", "ScaleY", "ScaleZ"], row++);
        Field(scene, panel, "Distance lock (m)", "LockDistanceChange", row++);
        Field(scene, panel, "Direction lock (m)", "LockDirectionChange", row++);
        // The change handler is empty, so flipping the switch runs no setup code at that moment;
        // the state just stays in the control. The time limit switch below works the same way.
        SceneUi.Toggle(scene, "ToggleLocation", panel, "Only visible inside the viewing place", Box.At(0, Y(row++), 980, 64), _ => { }, fontSize: 34);
        Field(scene, panel, "Viewing latitude", "ViewingLat", row++);
        Field(scene, panel, "Viewing longitude", "ViewingLon", row++);
        Field(scene, panel, "Viewing radius (m)", "ViewingRadius", row++);
        SceneUi.Toggle(scene, "ToggleTime", panel, "Viewing time limit", Box.At(0, Y(row++), 980, 64), _ => { }, fontSize: 34);
        Field(scene, panel, "Viewing time (s)", "ViewingTime", row++);
        Field(scene, panel, "Record (JSON)", "CopyConfig", row++);
        // Starts empty and keeps a row of its own, so a message appearing here does not move the
        // buttons below.
        SceneUi.Label(scene, "ValidationStatusText", panel, "", Box.At(0, Y(row++), 980, 70), fontSize: 34, colour: Palette.ErrorInk, bold: true);

        SceneUi.Button(scene, "SaveButton", panel, "Save", Box.At(-340, Y(row), 300, 90), debug.Save);
        SceneUi.Button(scene, "ResetToDefaultButton", panel, "Default", Box.At(0, Y(row), 300, 90), debug.ResetToDefault, Palette.Caution);
        SceneUi.Button(scene, "CloseButton", panel, "Close", Box.At(340, Y(row), 300, 90), debug.Close, Palette.Secondary);
    }

    /// <summary>The centre of a row, counted from the panel's top edge.</summary>
    private static float Y(int row) => PanelHeight / 2 - 60 - row * RowHeight;

    /// <summary>
    /// The object name is the caption without spaces plus "Label": "Live position" gives
    /// "LivepositionLabel". Changing a caption therefore renames its object too.
    /// </summary>
    private static void Label(Scene scene, SceneObject panel, string caption, int row) =>
        SceneUi.Label(scene, caption.Replace(" ", "", StringComparison.Ordinal) + "Label", panel, caption, Box.At(-340, Y(row), 360, 70), fontSize: 32, alignment: TextAnchor.MiddleLeft);

    /// <summary>
    /// The caption ends at x = -160 and the input begins at -120, so both fit on one row without
    /// touching.
    /// </summary>
    private static void Field(Scene scene, SceneObject panel, string caption, string name, int row)
    {
        Label(scene, panel, caption, row);
        SceneUi.Input(scene, name, panel, Box.At(200, Y(row), 640, 66), fontSize: 32);
    }

    /// <summary>
    /// Expects at least three names, in x, y, z order; a shorter array throws on the missing index.
    /// The inputs are centred at -5, 205 and 415, each 200 wide with gaps of 10, and so cover
    /// nearly the same width as a single field.
    /// </summary>
    private static void Triple(Scene scene, SceneObject panel, string caption, string[] names, int row)
    {
        Label(scene, panel, caption, row);
        for (int i = 0; i < 3; i++) SceneUi.Input(scene, names[i], panel, Box.At(-5 + i * 210, Y(row), 200, 66), fontSize: 32);
    }
}
