using Lbar.Engine.Rendering;

namespace Lbar.Scenes;

/// <summary>
/// Every colour the app's screens and the desktop's own layers use, named by what it is for. The menu
/// screens are dark ink on paper with a green accent; the screens over the camera picture are dark,
/// slightly see-through panels with a gold highlight, so they read over sky, grass and walls alike.
/// </summary>
public static class Palette
{
    // ---- Menu screens: ink on paper ----------------------------------------------------------------

    public static readonly Color Ink = Color.FromHex("#1E2A33");
    public static readonly Color Paper = Color.FromHex("#F4F1EA");
    public static readonly Color Accent = Color.FromHex("#2E7D5B");
    public static readonly Color Muted = Color.FromHex("#6B7780");
    public static readonly Color Field = Color.White;

    /// <summary>A dark bar over the AR view on the menu screens' terms (the setup toolbar, the layer switches).</summary>
    public static readonly Color InkBar = Ink.WithAlpha(0.8f);

    /// <summary>A button that steps back or aside (Back, Close, Start again).</summary>
    public static readonly Color Secondary = Color.FromHex("#8A969E");

    /// <summary>A button that undoes work (Default, Unlock).</summary>
    public static readonly Color Caution = Color.FromHex("#B5651D");

    /// <summary>Text that says something went wrong, on paper.</summary>
    public static readonly Color ErrorInk = Color.FromHex("#B03A2E");

    /// <summary>The background of the dark menu screens (continue, start-up, stopped).</summary>
    public static readonly Color Night = Color.FromHex("#20313B");

    /// <summary>Body text on the dark menu screens.</summary>
    public static readonly Color InkOnNight = Color.FromHex("#DDE6EA");

    /// <summary>Small print on the dark menu screens.</summary>
    public static readonly Color MutedOnNight = Color.FromHex("#A9B6BD");

    /// <summary>A quiet button on the dark menu screens.</summary>
    public static readonly Color SecondaryOnNight = Color.FromHex("#56626B");

    /// <summary>The empty part of a progress bar on the dark menu screens.</summary>
    public static readonly Color Track = Color.FromHex("#3A4A55");

    /// <summary>Why the start-up waits, on the dark menu screens.</summary>
    public static readonly Color NoticeOnNight = Color.FromHex("#F2C46D");

    /// <summary>The safety notice's background.</summary>
    public static readonly Color WarningPaper = Color.FromHex("#FFF4D6");

    /// <summary>The safety sign, and the range rings on the ground.</summary>
    public static readonly Color Signal = Color.FromHex("#F2B632");

    /// <summary>A panel that says what went wrong.</summary>
    public static readonly Color ProblemPaper = Color.FromHex("#FBEAE5");

    /// <summary>North on the compass cross on the ground.</summary>
    public static readonly Color North = Color.FromHex("#D9453B");

    // ---- Over the camera picture: dark panels, gold highlight ---------------------------------------

    /// <summary>Cards and panels over the picture.</summary>
    public static readonly Color Panel = new(0.05f, 0.06f, 0.1f, 0.9f);

    /// <summary>Bars and cards of the game screen, a little more see-through than <see cref="Panel"/>.</summary>
    public static readonly Color Bar = new(0.05f, 0.06f, 0.1f, 0.82f);

    /// <summary>The panels of the map mode.</summary>
    public static readonly Color MapPanel = new(0.08f, 0.1f, 0.14f, 0.88f);

    /// <summary>The note over a missing camera picture.</summary>
    public static readonly Color NotePanel = new(0.08f, 0.1f, 0.12f, 0.82f);

    /// <summary>The plate behind the destination's icon and texts.</summary>
    public static readonly Color Plate = new(0.06f, 0.08f, 0.11f, 0.78f);

    /// <summary>A button standing straight on the camera picture.</summary>
    public static readonly Color PictureButton = new(0.1f, 0.1f, 0.12f, 0.75f);

    /// <summary>Titles, scores and the detector's marks over the picture.</summary>
    public static readonly Color Highlight = new(0.98f, 0.75f, 0.25f);

    /// <summary>The dark rim round a highlighted sign.</summary>
    public static readonly Color HighlightRim = new(0.1f, 0.08f, 0.02f);

    /// <summary>A distance over the picture.</summary>
    public static readonly Color Distance = new(1f, 0.92f, 0.55f);

    /// <summary>The distance on the map's details panel.</summary>
    public static readonly Color MapDistance = new(1f, 0.92f, 0.5f);

    /// <summary>The distance still to walk to a destination.</summary>
    public static readonly Color WalkDistance = new(0.6f, 1f, 0.85f);

    /// <summary>The journal's full-screen background.</summary>
    public static readonly Color JournalBackground = new(0.03f, 0.04f, 0.07f, 0.96f);

    /// <summary>A faint card on a dark panel.</summary>
    public static readonly Color Inset = new(1, 1, 1, 0.06f);

    /// <summary>The dimmed screen behind a question.</summary>
    public static readonly Color Dim = new(0, 0, 0, 0.7f);

    /// <summary>The dimmed screen behind a card.</summary>
    public static readonly Color DimLight = new(0, 0, 0, 0.6f);

    /// <summary>A photo print's card and its text.</summary>
    public static readonly Color PrintPaper = new(0.97f, 0.96f, 0.92f);

    public static readonly Color PrintInk = new(0.12f, 0.12f, 0.14f);

    /// <summary>The rating line of a print.</summary>
    public static readonly Color Rating = new(0.75f, 0.3f, 0.2f);

    public static readonly Color Success = new(0.4f, 0.9f, 0.5f);

    public static readonly Color TryAgain = new(0.95f, 0.45f, 0.4f);

    /// <summary>The tick on a found marker's journal entry.</summary>
    public static readonly Color Found = new(0.25f, 0.8f, 0.4f);

    /// <summary>The detector's needle.</summary>
    public static readonly Color Needle = new(0.95f, 0.25f, 0.2f);

    // Buttons over the picture.
    public static readonly Color PhotoButton = new(0.9f, 0.3f, 0.35f);
    public static readonly Color Danger = new(0.7f, 0.25f, 0.25f);
    public static readonly Color ExitButton = new(0.75f, 0.2f, 0.2f);
    public static readonly Color ShareButton = new(0.2f, 0.55f, 0.35f);
    public static readonly Color JournalButton = new(0.2f, 0.45f, 0.75f);
    public static readonly Color JumpButton = new(0.35f, 0.35f, 0.6f);
    public static readonly Color Quiet = new(0.4f, 0.4f, 0.45f);
    public static readonly Color QuietGrey = new(0.4f, 0.4f, 0.4f);
    public static readonly Color DeveloperButton = new(0.5f, 0.5f, 0.5f);
    /// <summary>A blue button that does a sheet's main thing (the map's directions, the share sheet's choices).</summary>
    public static readonly Color Primary = new(0.16f, 0.45f, 0.78f);
    public static readonly Color MapQuiet = new(0.25f, 0.28f, 0.33f, 0.92f);

    // ---- The desktop's own layers ------------------------------------------------------------------

    /// <summary>The dimmed app behind a system sheet (the permission prompt, the share sheet).</summary>
    public static readonly Color Scrim = Color.FromBytes(0, 0, 0, 150);

    /// <summary>A system sheet's card, a little whiter than the app's paper.</summary>
    public static readonly Color Sheet = Color.FromBytes(250, 250, 247);

    /// <summary>Secondary text on a sheet, and its quiet button.</summary>
    public static readonly Color SheetMuted = Color.FromBytes(90, 102, 110);

    /// <summary>A sheet's button that declines, and the space of a picture not there.</summary>
    public static readonly Color SheetQuiet = Color.FromBytes(222, 226, 228);

    /// <summary>The developer's panels over the app: help, statistics, dials, the timeline.</summary>
    public static readonly Color ToolPanel = Color.FromBytes(0, 0, 0, 200);

    /// <summary>The director view's map, over the whole window.</summary>
    public static readonly Color ToolBackdrop = Color.FromBytes(14, 20, 26, 228);

    public static readonly Color ToolInk = Color.FromBytes(240, 240, 240);

    public static readonly Color ToolMuted = Color.FromBytes(170, 180, 190);

    /// <summary>A line that needs attention on a developer's panel.</summary>
    public static readonly Color ToolWarning = Color.FromBytes(255, 120, 90);

    /// <summary>A note that says what just happened or what the app waits for.</summary>
    public static readonly Color ToolNote = Color.FromBytes(255, 236, 170);

    /// <summary>A button on a developer's panel.</summary>
    public static readonly Color ToolButton = Color.FromBytes(255, 255, 255, 45);

    /// <summary>The empty part of the timeline, and its filled part.</summary>
    public static readonly Color ToolTrack = Color.FromBytes(255, 255, 255, 60);

    public static readonly Color ToolProgress = Color.FromBytes(80, 170, 255);

    /// <summary>The director view's grid.</summary>
    public static readonly Color ToolGrid = Color.FromBytes(255, 255, 255, 18);

    /// <summary>A notice at the top of the window, and one that stays for the run.</summary>
    public static readonly Color NoticePanel = Color.FromBytes(28, 28, 30, 225);

    public static readonly Color StandingNoticePanel = Color.FromBytes(120, 70, 10, 235);

    /// <summary>A line that says something failed, across the window.</summary>
    public static readonly Color ErrorPanel = Color.FromBytes(120, 20, 20, 230);

    /// <summary>The dot that says the session is being recorded.</summary>
    public static readonly Color Recording = Color.FromBytes(230, 40, 40, 220);

    // The director view's legend: what each mark on its map is.
    public static readonly Color MapGhost = Color.FromBytes(190, 130, 255);
    public static readonly Color MapMarker = Color.FromBytes(170, 170, 170);
    public static readonly Color MapAnchored = Color.FromBytes(255, 170, 60);
    public static readonly Color MapRevealRing = Color.FromBytes(90, 220, 120, 200);
    public static readonly Color MapHideRing = Color.FromBytes(60, 140, 80, 160);
    public static readonly Color MapViewingPlace = Color.FromBytes(80, 210, 230, 220);
    public static readonly Color MapDirectionLock = Color.FromBytes(250, 230, 80, 200);
    public static readonly Color MapDistanceLock = Color.FromBytes(255, 90, 200, 200);
    public static readonly Color MapPlayer = Color.FromBytes(80, 150, 255);
}
