/*
 * Drives screen elements through a headless TestWorld and checks their layout, draw order, taps,
 * typing and listener calls. Most tests build a scene with the Canvas, Control or Element helpers,
 * run a frame so that rectangles and the draw list exist, then feed touches or keys in frame by
 * frame and read the outcome from the components. The tests of insets from a parent edge need no
 * world: they call RectLayout.Compute directly with a parent rectangle. AssertRect is the shared
 * comparison for rectangles, and UiPoseTests uses it too.
 */
using System.Numerics;
using Lbar.Engine.Headless;
using Lbar.Engine.Input;
using Lbar.Engine.Objects;
using Lbar.Engine.Physics;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Engine.Tests.UI;

/// <summary>
/// Two units meet here: Rect and the numbers given to Centered are in canvas units, while
/// ScreenRect and touch positions are in pixels. Both have y growing upwards, so a rectangle's X
/// and Y are its left and bottom edges.
/// </summary>
public sealed class UiTests
{
    // The default screen is 540 × 960 and the canvas's reference 1080 × 1920: half a pixel per unit.
    private static SceneObject Canvas(Scene s)
    {
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    /// <summary>
    /// Puts a 400 × 100 control under the given parent, which may be a panel as well as a canvas. x
    /// and y are the offset of its centre from the parent's centre: (0, 700) on the 1080 × 1920
    /// canvas puts the centre at (540, 1660), which is pixel (270, 830) on the default screen.
    /// </summary>
    private static void Control<T>(Scene s, SceneObject canvas, string name, float x, float y) where T : Selectable, new()
    {
        var o = s.CreateObject(name, canvas);
        o.AddComponent<RectLayout>().Centered(x, y, 400, 100);
        // Only a button gets a picture. The input fields and dropdowns made here are tapped
        // without one, so those tests also show that they take taps with no Image beside them.
        if (typeof(T) == typeof(Button)) o.AddComponent<Image>();
        o.AddComponent<T>();
    }

    [Fact]
    public void A_tap_on_a_button_calls_its_listeners_once()
    {
        using var t = new TestWorld();
        t.Build(s => Control<Button>(s, Canvas(s), "Button", 0, 0));
        int clicks = 0;
        t.Get<Button>("Button").OnClick.AddListener(() => clicks++);

        t.TapUi("Button");
        // The extra frames would expose a click that is raised again after the touch has ended.
        t.Frames(3);

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The button is 200 × 50 pixels on the screen, so it reaches 100 pixels sideways and 25 up or
    /// down from its centre. An offset of (90, 20) is therefore still inside it, and (0, 200) is
    /// well outside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 1)] // released where it was pressed
    [InlineData(90, 20, false, 1)] // released elsewhere on the button
    [InlineData(0, 200, false, 0)] // released off the button
    [InlineData(0, 0, true, 0)] // dragged away and back: a drag, not a tap
    public void Only_a_press_and_release_inside_is_a_tap(float releaseDx, float releaseDy, bool dragOut, int expectedClicks)
    {
        using var t = new TestWorld();
        t.Build(s => Control<Button>(s, Canvas(s), "Button", 0, 0));
        int clicks = 0;
        t.Get<Button>("Button").OnClick.AddListener(() => clicks++);
        // A frame has to run first so that the layout has given the button its ScreenRect, from
        // which the touches are placed.
        t.Frame();
        var centre = t.Get<RectLayout>("Button").ScreenRect.Center;

        // Each phase gets a frame of its own, and all carry touch id 0, so they form one gesture.
        // The drag-out step moves 300 pixels up, far beyond the button, before the release comes
        // back to the centre; the release point alone must not decide the result.
        t.Frame(i => i.AddTouch(new Touch(0, centre, TouchPhase.Began)));
        if (dragOut) t.Frame(i => i.AddTouch(new Touch(0, centre + new Vector2(0, 300), TouchPhase.Moved)));
        t.Frame(i => i.AddTouch(new Touch(0, centre + new Vector2(releaseDx, releaseDy), TouchPhase.Ended)));

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void A_disabled_button_or_one_under_another_control_takes_no_tap()
    {
        using var t = new TestWorld();
        t.Build(s =>
        {
            var canvas = Canvas(s);
            Control<Button>(s, canvas, "Below", 0, 0);
            Control<Button>(s, canvas, "Above", 0, 0); // later sibling: drawn over
        });
        var below = t.Get<Button>("Below");
        var above = t.Get<Button>("Above");
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);

        // Both buttons cover the same rectangle, so aiming at the lower one lands on the upper
        // one, which takes the tap.
        t.TapUi("Below");
        Assert.Equal((0, 1), (belowClicks, aboveClicks));

        // Neither count may change after this: the upper button no longer reacts, yet the tap must
        // not fall through to the lower one. Code that skips disabled controls while looking for
        // the one hit would break this.
        above.Interactable = false;
        t.TapUi("Below");
        // The disabled button still covers the one below it.
        Assert.Equal((0, 1), (belowClicks, aboveClicks));
    }

    [Fact]
    public void Typed_text_reaches_the_focused_input_field_and_enter_ends_the_edit()
    {
        using var t = new TestWorld();
        t.Build(s =>
        {
            var canvas = Canvas(s);
            Control<InputField>(s, canvas, "Field", 0, 300);
            Control<InputField>(s, canvas, "Other", 0, -300);
        });
        var field = t.Get<InputField>("Field");
        var other = t.Get<InputField>("Other");
        field.Text = "old";
        // Collects every value the end-edit event reports, so the final comparison checks both the
        // text and that the event came just once.
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        t.Frame(i => i.Type("lost")); // nothing is focused yet
        t.TapUi("Field");
        Assert.True(field.IsFocused);
        t.Frame(i => i.Type("12.5"));
        Assert.Equal("12.5", field.Text); // the tap selected all, so typing replaced it
        // The edit goes step by step: backspace takes the 5 off "12.5" and leaves "12.", then the
        // typed x makes "12.x". Each key is released before the next step.
        t.Frame(i => i.SetKey(Key.Backspace, true));
        t.Release(Key.Backspace);
        t.Frame(i => i.Type("x"));
        t.Frame(i => i.SetKey(Key.Enter, true));
        t.Release(Key.Enter);

        Assert.Equal("12.x", field.Text);
        Assert.Equal(["12.x"], ended);
        Assert.False(field.IsFocused);
        // The second field was never tapped, so none of the typing, before or after the focus, may
        // end up in it.
        Assert.Equal("", other.Text);
    }

    /// <summary>
    /// Anchor and caret are positions between characters, and the selection is what lies between
    /// them in either order. In "abcd-ef", 2 and 5 enclose "cd-"; cutting that joins "ab" and "ef",
    /// and the caret goes to the lower position, 2, whichever end it was on.
    /// </summary>
    [Theory]
    [InlineData(Key.C, 2, 5, "cd-", "abcd-ef", 5)] // copy leaves the text and the selection as they were
    [InlineData(Key.C, 5, 2, "cd-", "abcd-ef", 2)] // selected leftwards
    [InlineData(Key.X, 2, 5, "cd-", "abef", 2)] // cut takes the selection out; the caret stays where it began
    [InlineData(Key.X, 7, 0, "abcd-ef", "", 0)]
    [InlineData(Key.C, 3, 3, null, "abcd-ef", 3)] // nothing selected: the clipboard keeps what it had
    [InlineData(Key.X, 3, 3, null, "abcd-ef", 3)]
    public void Ctrl_C_and_Ctrl_X_copy_and_cut_the_selection_of_the_focused_field(Key key, int anchor, int caret, string? copied, string textAfter, int caretAfter)
    {
        using var t = new TestWorld();
        t.Build(s => Control<InputField>(s, Canvas(s), "Field", 0, 300));
        var field = t.Get<InputField>("Field");
        field.Text = "abcd-ef";
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        // The tap is needed for focus, and it also selects the whole text, so the anchor and caret
        // under test have to be set after it.
        t.TapUi("Field");
        field.SelectionAnchor = anchor;
        field.CaretPosition = caret;

        // Control and the letter go down in the same frame, and the test sends no release for
        // either, so the shortcut is still held when the letter is typed further down.
        t.Frame(i =>
        {
            i.SetKey(Key.LeftControl, true);
            i.SetKey(key, true);
        });

        // In the rows with an empty selection this is null because the world is new and nothing
        // has been copied in it.
        Assert.Equal(copied, t.World.Input.CopiedText);
        Assert.Equal(textAfter, field.Text);
        Assert.Equal(caretAfter, field.CaretPosition);
        // The value-change event may come only for a real change: once with the new text after a
        // cut, and not at all after a copy or a cut with nothing selected.
        Assert.Equal(textAfter == "abcd-ef" ? [] : [textAfter], changes);
        // The shortcut's letter is not typed into the field.
        t.Frame(i => i.Type(key.ToString().ToLowerInvariant()));
        Assert.Equal(textAfter, field.Text);
    }

    [Fact]
    public void A_tap_on_a_dropdown_opens_its_options_and_a_tap_on_one_selects_it()
    {
        using var t = new TestWorld();
        t.Build(s => Control<Dropdown>(s, Canvas(s), "Choice", 0, 400));
        var dropdown = t.Get<Dropdown>("Choice");
        dropdown.AddOptions(["Demo", "Game", "Map"]);
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);

        t.TapUi("Choice");
        Assert.True(dropdown.IsExpanded);
        var rect = t.Get<RectLayout>("Choice").ScreenRect;
        // Options are counted from 0, so index 2 is "Map". OptionRect works out where an option
        // lies from the closed control's pixel rectangle, which lets the test tap it without
        // repeating the list's geometry.
        t.Tap(UiSystem.OptionRect(rect, 2).Center);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Map", dropdown.CaptionText);
        Assert.Equal([2], picked);

        // A tap outside an open list closes it and changes nothing.
        t.TapUi("Choice");
        t.Tap(new Vector2(5, 5));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        // Still a single entry: closing the list without a choice must not report the current
        // value again.
        Assert.Equal([2], picked);
    }

    /// <summary>A control of each kind whose first listener throws; the action makes a person's gesture that calls it.</summary>
    [Theory]
    [InlineData("button tap", "Button on 'Control' during tap listener")]
    [InlineData("toggle tap", "Toggle on 'Control' during value change listener")]
    [InlineData("dropdown option", "Dropdown on 'Control' during value change listener")]
    [InlineData("typing", "InputField on 'Control' during value change listener")]
    [InlineData("end edit", "InputField on 'Control' during end edit listener")]
    public void A_listeners_exception_is_logged_with_its_control_and_the_other_listeners_and_the_frame_go_on(string gesture, string expected)
    {
        using var t = new TestWorld();
        // The bystander's probe counts frames, which shows later whether the loop kept running
        // after the exception.
        var journal = new List<string>();
        t.Build(s =>
        {
            var canvas = Canvas(s);
            var o = s.CreateObject("Control", canvas);
            o.AddComponent<RectLayout>().Centered(0, 400, 400, 100);
            o.AddComponent<Image>();
            s.CreateObject("Bystander").AddComponent(new Probe { Journal = journal });
        });
        var control = t.Find("Control");
        int heard = 0;
        // The throwing listener is added before the counting one in each case, so heard can only
        // reach 1 if the event carries on past the exception.
        void Boom() => throw new InvalidOperationException("boom in a listener");
        switch (gesture)
        {
            case "button tap":
                var button = control.AddComponent<Button>();
                button.OnClick.AddListener(Boom);
                button.OnClick.AddListener(() => heard++);
                break;
            case "toggle tap":
                var toggle = control.AddComponent<Toggle>();
                toggle.OnValueChanged.AddListener(_ => Boom());
                toggle.OnValueChanged.AddListener(_ => heard++);
                break;
            case "dropdown option":
                var dropdown = control.AddComponent<Dropdown>();
                dropdown.AddOptions(["a", "b"]);
                dropdown.OnValueChanged.AddListener(_ => Boom());
                dropdown.OnValueChanged.AddListener(_ => heard++);
                break;
            // Takes both "typing" and "end edit": they use the same control and differ only in
            // which event gets the listeners.
            default:
                var field = control.AddComponent<InputField>();
                var heardBy = gesture == "typing" ? field.OnValueChanged : field.OnEndEdit;
                heardBy.AddListener(_ => Boom());
                heardBy.AddListener(_ => heard++);
                break;
        }
        var probe = t.Get<Probe>("Bystander");

        // This tap alone completes the button and toggle cases. For the dropdown it only opens the
        // list, and for the input field it only gives focus, so those need the further steps
        // below.
        t.TapUi("Control");
        if (gesture == "dropdown option") t.Tap(UiSystem.OptionRect(t.Get<RectLayout>("Control").ScreenRect, 1).Center);
        if (gesture is "typing" or "end edit") t.Frame(i => i.Type("7"));
        if (gesture == "end edit") t.Frame(i => i.SetKey(Key.Enter, true));
        // Read after the gesture, so the check that follows covers just the three frames run once
        // the listener has thrown.
        int framesBefore = probe.Frames;
        t.Frames(3);

        var line = t.Log.Lines.FirstOrDefault(l => l.Contains("boom in a listener", StringComparison.Ordinal));
        Assert.NotNull(line);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        // The logged line must also name the method that threw, so that a reader of the log can
        // find the listener and not just the control.
        Assert.Contains($"UiTests.{nameof(A_listeners_exception_is_logged_with_its_control_and_the_other_listeners_and_the_frame_go_on)}", line, StringComparison.Ordinal);
        // Exactly one call: each gesture changes its value or ends its edit once. For "typing"
        // that is the single character 7.
        Assert.Equal(1, heard);
        Assert.Equal(framesBefore + 3, probe.Frames);
    }

    /// <summary>
    /// Passes new touches on to objects in the scene in every frame. Without it no tap would reach
    /// the wall, and the rows that expect one would fail.
    /// </summary>
    private sealed class TapRelay : Behaviour
    {
        public override void OnFrame() => Engine.TapObjectsUnderNewTouches();
    }

    /// <summary>A wall with a collider fills the camera's view; screen elements of each kind stand over parts of it.</summary>
    [Theory]
    [InlineData("Button", false)] // a control takes its tap
    [InlineData("PanelGap", false)] // a panel's background between its controls stops the tap, as on a phone
    [InlineData("HiddenPanel", true)] // an inactive panel is not there
    [InlineData("Label", true)] // a bare label over the view is not a tap target
    [InlineData("Tint", true)] // nor is a picture marked as no target
    [InlineData("Open", true)] // the open view passes taps to the object behind
    public void A_tap_on_the_screen_reaches_the_object_behind_only_where_no_control_or_panel_takes_it(string where, bool reachesTheWall)
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.Build(s =>
        {
            s.CreateObject("Camera").AddComponent<Camera>();
            var wall = s.CreateObject("Wall");
            wall.LocalPosition = new Vector3(0, 0, 10);
            // At 100 × 100 and ten units in front of the camera the wall lies behind every tested
            // point, so whether it hears the tap depends only on the screen elements.
            wall.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 1);
            wall.AddComponent(new Probe { Journal = journal });
            s.CreateObject("Relay").AddComponent<TapRelay>();

            var canvas = Canvas(s);
            Control<Button>(s, canvas, "Button", 0, 700);
            var panel = s.CreateObject("Panel", canvas);
            panel.AddComponent<RectLayout>().Centered(0, 200, 1000, 500);
            panel.AddComponent<Image>();
            // Inside the panel, whose centre is at y 1160, this button spans 1260 to 1360. The gap
            // marker sits at 1010, on bare background, and has no picture or control of its own,
            // so what stops a tap there is the panel's Image.
            Control<Button>(s, panel, "PanelButton", 0, 150);
            var gap = s.CreateObject("PanelGap", panel);
            gap.AddComponent<RectLayout>().Centered(0, -150, 10, 10); // only marks a point of the bare background
            var hidden = s.CreateObject("HiddenPanel", canvas);
            hidden.AddComponent<RectLayout>().Centered(0, -250, 1000, 200);
            hidden.AddComponent<Image>();
            var label = s.CreateObject("Label", canvas);
            label.AddComponent<RectLayout>().Centered(0, -500, 400, 100);
            label.AddComponent<Text>().Value = "Look here";
            var tint = s.CreateObject("Tint", canvas);
            tint.AddComponent<RectLayout>().Centered(0, -700, 400, 100);
            tint.AddComponent<Image>().RaycastTarget = false;
            var open = s.CreateObject("Open", canvas);
            open.AddComponent<RectLayout>().Centered(0, -850, 10, 10);
        });
        // Switched off only after the build, so the other elements keep their places and the
        // panel's absence is the single thing under test.
        t.Find("HiddenPanel").SetActive(false);
        t.Frame();
        // The hidden panel's point is worked out by hand, so it does not rely on an inactive
        // element having been laid out: its centre is 250 units below the middle, which is 125
        // pixels below 480.
        var point = where == "HiddenPanel"
            ? new Vector2(270, 480 - 125)
            : t.Get<RectLayout>(where).ScreenRect.Center;

        t.Tap(point);

        Assert.Equal(reachesTheWall ? 1 : 0, journal.Count(e => e == "Wall:tap"));
    }

    /// <summary>
    /// Each row gives edge, inset, size, pivot and expected rectangle. The inset is measured
    /// inwards from the named edge: for Top with 100 and 200, y is 1920 - 100 - 200 = 1620. The
    /// other axis keeps its size of 100 and is placed by the pivot: with pivot y 0.7, the bottom is
    /// 960 - 0.7 × 100 = 890.
    /// </summary>
    public static TheoryData<RectEdge, float, float, Vector2, RectF> Edges => new()
    {
        // Parent 1080 × 1920; the rectangle starts centred, 100 × 100.
        { RectEdge.Top, 100, 200, new(0.5f, 0.5f), new(490, 1620, 100, 200) },
        { RectEdge.Bottom, 40, 60, new(0.5f, 0.5f), new(490, 40, 100, 60) },
        { RectEdge.Left, 30, 300, new(0.5f, 0.5f), new(30, 910, 300, 100) },
        { RectEdge.Right, 30, 300, new(0.5f, 0.5f), new(750, 910, 300, 100) },
        // The pivot does not move the edge; on the untouched axis it keeps its meaning.
        { RectEdge.Right, 30, 300, new(0.2f, 0.7f), new(750, 890, 300, 100) },
        { RectEdge.Top, 0, 150, new(0f, 1f), new(540, 1770, 100, 150) },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Inset_and_size_from_a_parent_edge(RectEdge edge, float inset, float size, Vector2 pivot, RectF expected)
    {
        var layout = new RectLayout { Pivot = pivot };
        layout.SetInsetAndSizeFromParentEdge(edge, inset, size);
        AssertRect(expected, layout.Compute(new RectF(0, 0, 1080, 1920)));
    }

    [Fact]
    public void Insets_from_two_edges_combine_inside_an_offset_parent()
    {
        var layout = new RectLayout();
        layout.SetInsetAndSizeFromParentEdge(RectEdge.Left, 10, 50);
        // The second call must leave the horizontal axis as the first one set it. The parent's own
        // origin is added too: x is 100 + 10 = 110, and y is 50 + 300 - 20 - 30 = 300.
        layout.SetInsetAndSizeFromParentEdge(RectEdge.Top, 20, 30);
        AssertRect(new RectF(110, 300, 50, 30), layout.Compute(new RectF(100, 50, 400, 300)));
    }

    /// <summary>
    /// A match of 0 takes the width's scale, width / 1080, and 1 takes the height's, height / 1920.
    /// Values between blend them as powers, not as a plain average: for 1080 × 1080 at 0.5 the
    /// result is √(1 × 0.5625) = 0.75, where an average would give 0.78125.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)] // the geometric mean of width and height scales
    [InlineData(2160, 1920, 0.5f, 1.41421356f)]
    public void The_canvas_scales_its_reference_resolution_to_the_screen(int width, int height, float match, float expected)
    {
        using var t = new TestWorld();
        t.World.Screen.Width = width;
        t.World.Screen.Height = height;
        t.Build(s =>
        {
            var c = Canvas(s);
            c.Require<Canvas>().MatchWidthOrHeight = match;
            s.CreateObject("Panel", c).AddComponent<RectLayout>().Centered(0, 0, 200, 100);
        });
        var canvas = t.Get<Canvas>("Canvas");
        t.Frame();

        Assert.Equal(expected, canvas.ScaleFactor, 1e-5f);
        var rect = t.Get<RectLayout>("Panel").ScreenRect;
        // The panel stays centred on the screen whatever the scale, so its corner is half the
        // screen less half its scaled size of 200 × 100.
        AssertRect(new RectF(width / 2f - 100 * expected, height / 2f - 50 * expected, 200 * expected, 100 * expected), rect);
    }

    [Fact]
    public void A_stretched_panel_fills_the_screen_less_its_insets()
    {
        using var t = new TestWorld();
        t.Build(s => s.CreateObject("Panel", Canvas(s)).AddComponent<RectLayout>().Stretch(left: 100, bottom: 200, right: 40, top: 60));
        t.Frame();
        var layout = t.Get<RectLayout>("Panel");
        // The insets come off the 1080 × 1920 canvas: 1080 - 100 - 40 = 940 wide and 1920 - 200 -
        // 60 = 1660 high. In pixels each number is halved.
        AssertRect(new RectF(100, 200, 940, 1660), layout.Rect);
        AssertRect(new RectF(50, 100, 470, 830), layout.ScreenRect);
    }

    /// <summary>
    /// Compares each of the four numbers within a thousandth, since scaled layouts carry float
    /// rounding that plain equality would reject. A NaN in either rectangle fails the check,
    /// because comparing it yields false.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual)
    {
        const float tolerance = 1e-3f;
        bool close = MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance;
        Assert.True(close, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void An_elements_text_is_drawn_over_its_own_fill_whichever_was_added_first()
    {
        using var t = new TestWorld();
        t.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var count = s.CreateObject("Count", canvas);
            count.AddComponent<RectLayout>().Centered(0, 0, 220, 90);
            // The text is added before the picture on purpose, the reverse of the order in which
            // they must be drawn.
            count.AddComponent<Text>().Value = "0/8";
            count.AddComponent<Image>();
            // A later sibling in the same place shows that the reordering stays within one
            // element: its fill must come after the text of Count, not be gathered with the other
            // fills.
            var next = s.CreateObject("Next", canvas);
            next.AddComponent<RectLayout>().Centered(0, 0, 220, 90);
            next.AddComponent<Image>();
        });
        t.Frame();
        var order = t.World.Ui.DrawList.Select(i => $"{i.Element.Object.Name} {i.Element.GetType().Name}").ToList();
        Assert.Equal(["Count Image", "Count Text", "Next Image"], order);
    }

    [Fact]
    public void The_canvases_laid_out_follow_the_hierarchy_as_it_changes_frame_to_frame()
    {
        using var t = new TestWorld();
        // Assigned inside the build callback and used after it. The compiler cannot follow that,
        // hence the null start values and the ! at each use.
        SceneObject? outer = null, inner = null, hidden = null;
        t.Build(s =>
        {
            outer = s.CreateObject("Outer");
            outer.AddComponent<Canvas>();
            Element(s, outer, "OuterImage");
            inner = s.CreateObject("Inner", outer);
            inner.AddComponent<Canvas>();
            Element(s, inner, "InnerImage");
            hidden = s.CreateObject("Hidden");
            hidden.SetActive(false);
            hidden.AddComponent<Canvas>();
            Element(s, hidden, "HiddenImage");
        });
        // Runs one frame and then lists the drawn elements in order, so each comparison below
        // shows the effect of the change just before it after a single frame.
        string[] Drawn()
        {
            t.Frame();
            return [.. t.World.Ui.DrawList.Select(i => i.Element.Object.Name)];
        }

        // A canvas inside an enabled one is not laid out of its own; one on an inactive object not at all.
        Assert.Equal(["OuterImage"], Drawn());
        // The outer one switched off: the inner one is found below it.
        outer!.GetComponent<Canvas>()!.Enabled = false;
        // Outer stays active and only its Canvas component is off. Its own picture disappears,
        // while the search for canvases still goes down into its children.
        Assert.Equal(["InnerImage"], Drawn());
        hidden!.SetActive(true);
        Assert.Equal(["InnerImage", "HiddenImage"], Drawn());
        // A canvas made while the scene runs is laid out from the next frame.
        var late = t.World.ActiveScene!.CreateObject("Late");
        late.AddComponent<Canvas>();
        Element(t.World.ActiveScene!, late, "LateImage");
        Assert.Equal(["InnerImage", "HiddenImage", "LateImage"], Drawn());
        // Destroying the object takes its canvas and the picture below it out of the next frame,
        // and the remaining canvases keep their order.
        t.World.Destroy(inner!);
        Assert.Equal(["HiddenImage", "LateImage"], Drawn());
    }

    /// <summary>
    /// Adds a plain 100 × 100 picture whose name identifies its canvas in the draw list.
    /// </summary>
    private static void Element(Scene s, SceneObject canvas, string name)
    {
        var o = s.CreateObject(name, canvas);
        o.AddComponent<RectLayout>().Centered(0, 0, 100, 100);
        o.AddComponent<Image>();
    }
}
