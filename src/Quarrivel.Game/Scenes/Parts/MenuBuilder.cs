/*
 * Builds the climb's pause menu and heads-up layer as trees of scene objects, and the settings
 * pages, which can go into another panel as well. BuildPauseMenu creates one SettingsManager,
 * hands its methods to the buttons as click handlers and stores controls in its fields along the
 * way. BuildSettingsPages does the same for the tabs and pages, and the small helpers at the end
 * place and caption the pieces. The manager is attached to its object once those fields are
 * filled; then the menu, windows and overlay are deactivated and the input page is chosen.
 * PauseMenuParts and SettingsPages carry references back to the caller.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Flow;
using Quarrivel.Game.Narration;
using Zorvik;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>What <see cref="MenuBuilder.BuildPauseMenu"/> made.</summary>
public sealed class PauseMenuParts
{
    /// <summary>
    /// Sits on an object of its own outside the menu, so deactivating the menu leaves it active.
    /// </summary>
    public required SettingsManager Settings;
    public required SceneObject Menu;
    public required PauseButton PauseButton;
    public required ZorvikBackButtonHandler Back;
    public required UiNavigator Navigator;
    public required SettingsPages Pages;
    /// <summary>
    /// The four yes and no buttons belong to confirmation windows that start inactive inside the
    /// inactive menu, so pressing one by pointer needs both the menu and its window open.
    /// </summary>
    public required UiButton Resume, Quit, QuitYes, QuitNo, ResetYes, ResetNo;
}

/// <summary>The three settings pages and their tabs, as built into a panel.</summary>
public sealed class SettingsPages
{
    public required SceneObject Root;
    public required UiButton InputTab, AVTab, StreamingTab;
    /// <summary>
    /// In order from left to right; the button at index i carries the mark stored in the settings
    /// manager's modeIndicators[i]. With a navigator, this same array is also one of its rows, so
    /// changing an element here changes the row too.
    /// </summary>
    public required UiButton[] DisplayModeButtons;
    /// <summary>
    /// Not required by the type, though BuildSettingsPages does fill it. Code that takes a
    /// SettingsPages from elsewhere has to allow for null.
    /// </summary>
    public UiToggle? Ghost;
}

/// <summary>
/// The menus as a scene editor would lay them out, on a 1280 × 720 reference canvas that scales with
/// the window (so they read the same from 720p to 2160p): the pause menu of the climb with its three
/// settings pages, its confirmation windows, the pause button and the credits skip; the title reuses
/// the settings pages. Every caption is a term of the localisation table.
/// </summary>
public static class MenuBuilder
{
    public static readonly Color PanelColor = new(0.07f, 0.08f, 0.1f, 0.94f);
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.55f);
    /// <summary>
    /// Plain gives this colour to the labels it makes, so a caller that wants another tint sets it
    /// afterwards, as the hints and the version line do.
    /// </summary>
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.93f, 1f);
    public static readonly Color ButtonText = new(0.08f, 0.08f, 0.1f, 1f);
    /// <summary>
    /// The heads-up canvas has a higher order than the menu canvas, 60 against 50, so the pause
    /// button stays above the menu's full-screen dimming.
    /// </summary>
    public const int MenuSortOrder = 50, HudSortOrder = 60, WindowSortOrder = 55;

    /// <summary>Heavier faces for the languages' own names: Latin and Cyrillic, Hangul (the rest falls back to the usual font).</summary>
    public static readonly UiFont LatinBold = new("Latin and Cyrillic, bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
    public static readonly UiFont HangulBold = new("Hangul, bold", "/usr/share/fonts/truetype/nanum/NanumGothicBold.ttf");
    /// <summary>
    /// Must stay below LatinBold and HangulBold: static initialisers run in the order they are
    /// written, and moved above them this table would hold null faces. The names are the languages'
    /// own spellings, not localisation terms, so a changed spelling in the table of terms needs the
    /// same change here.
    /// </summary>
    public static readonly (string Name, UiFont Face)[] LanguageNameFaces =
    {
        ("English", LatinBold), ("Русский", LatinBold), ("한국어", HangulBold),
    };

    /// <summary>
    /// The climb's settings manager and pause menu. The menu starts closed; Escape and the pause
    /// button open it.
    /// </summary>
    public static PauseMenuParts BuildPauseMenu(Runtime rt, SceneObject? player, Narrator? narrator, ProgressMeter? meter)
    {
        var smObj = new SceneObject("SettingsManager") { Tag = SettingsManager.TagName };
        // Created now because the buttons bind their handlers to this very instance, but attached
        // to its object near the end, when its controls have been set. Replacing the instance in
        // between would leave the buttons calling the old one. Player, narrator and meter may be
        // null and are passed on as they are; the mixer is null when the runtime has no audio
        // system.
        var sm = new SettingsManager
        {
            player = player, narrator = narrator, progressMeter = meter,
            mixer = rt.GetSystem<AudioSystem>()?.Mixer,
        };

        var canvas = UiFactory.Canvas("Pause menu canvas", sortOrder: MenuSortOrder);
        var menu = UiFactory.Panel(canvas.Transform, DimColor, "Menu");
        menu.RectTransform.Stretch();
        // The navigator is on the menu's own object, so it goes inactive together with the menu.
        var nav = menu.SceneObject.AddComponent<UiNavigator>();
        var panel = UiFactory.Panel(menu.Transform, PanelColor, "Panel");
        // Centred, so offsets from the left centre run from -320 to 320 in height. The left column
        // keeps to x 40 to 400, and the settings pages, 720 wide and placed at 400, end exactly at
        // the panel's right edge of 1120.
        panel.RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1120, 640));
        var p = panel.Transform;

        Text(p, "MENU_PAUSED", 40, TextAlign.MiddleLeft, new Vector2(40, 270), new Vector2(360, 60));
        var resume = Button(p, "MENU_RESUME", new Vector2(40, 190), new Vector2(300, 54), sm.ToggleMenu);
        var reset1 = Button(p, "MENU_NEW_GAME", new Vector2(40, 126), new Vector2(300, 54), sm.showReset2);
        // Takes the same rectangle as the button before it: the first press calls showReset2 and a
        // press on this one calls newGame. Neither is hidden here; both go to the settings manager
        // through resetGame1 and resetGame2. Move or resize them together.
        var reset2 = Button(p, "MENU_NEW_GAME_CONFIRM", new Vector2(40, 126), new Vector2(300, 54), sm.newGame);
        // Tint follows the colour change so that the button is painted from the new NormalColor.
        reset2.NormalColor = new Color(0.95f, 0.6f, 0.5f, 1f); reset2.Tint();
        var quit = Button(p, "MENU_QUIT", new Vector2(40, 62), new Vector2(300, 54), sm.OpenQuitConfirmationWindow);
        sm.resetGame1 = reset1; sm.resetGame2 = reset2;

        // Progress, wins and best time.
        Text(p, "MENU_PROGRESS", 22, TextAlign.MiddleLeft, new Vector2(40, -20), new Vector2(170, 36));
        sm.progressLabel = Plain(p, "0.0", 22, TextAlign.MiddleLeft, new Vector2(220, -20), new Vector2(140, 36));
        sm.NumberOfWinsLabel = Text(p, "MENU_WINS", 22, TextAlign.MiddleLeft, new Vector2(40, -60), new Vector2(170, 36));
        sm.NumberOfWins = Plain(p, "0", 22, TextAlign.MiddleLeft, new Vector2(220, -60), new Vector2(140, 36));
        sm.BestTimeLabel = Text(p, "MENU_BEST_TIME", 22, TextAlign.MiddleLeft, new Vector2(40, -100), new Vector2(170, 36));
        sm.BestTime = Plain(p, "", 22, TextAlign.MiddleLeft, new Vector2(220, -100), new Vector2(160, 36));
        // The boards and the share of the game's page.
        var boards = Button(p, "LEADERBOARDS", new Vector2(40, -160), new Vector2(300, 50), sm.showLeaderboards);
        var share = Button(p, "SHARE", new Vector2(40, -218), new Vector2(300, 50), sm.shareURL);
        sm.URLText = Plain(p, BuildSettings.StorePage, 12, TextAlign.MiddleLeft, new Vector2(40, -256), new Vector2(360, 22));
        sm.URLText.Color = new Color(0.7f, 0.7f, 0.7f, 1f);
        // Rows are appended in the order of building, which is not the order on screen: boards,
        // share, the tabs, the display modes, and last the two new-game buttons, although those
        // are drawn near the top.
        nav.Rows.Add(new UiControl[] { boards });
        nav.Rows.Add(new UiControl[] { share });
        var version = Plain(p, "", 16, TextAlign.MiddleLeft, new Vector2(40, -290), new Vector2(320, 28));
        version.Color = new Color(0.7f, 0.7f, 0.7f, 1f);
        // The label is made empty because its text is left to this component.
        version.SceneObject.AddComponent<VersionReadout>();

        // Has to come before goToInput below, since it fills the manager's page, tab and control
        // fields. It also appends two rows to the navigator.
        var pages = BuildSettingsPages(p, sm, new Vector2(400, 0), nav);
        nav.Rows.Add(new UiControl[] { reset1, reset2 });

        // The confirmation windows sit above the whole menu.
        sm.QuitConfirmationWindow = Window(menu.Transform, "MENU_QUIT_TITLE", "MENU_QUIT_TEXT", "MENU_QUIT_YES", sm.QuitGame, sm.CloseQuitConfirmationWindow, nav, out var quitYes, out var quitNo);
        sm.ResetGameConfirmationWindow = Window(menu.Transform, "MENU_RESET_TITLE", "MENU_RESET_TEXT", "MENU_RESET_YES", sm.ResetGame, sm.CloseResetGameConfirmationWindow, nav, out var resetYes, out var resetNo);

        // Covers the screen while a display mode switches.
        var wait = UiFactory.Panel(menu.Transform, new Color(0, 0, 0, 0.75f), "WaitOverlay");
        // Created after the confirmation windows under the same parent, so it is drawn over them
        // as well as over the menu.
        wait.RectTransform.Stretch();
        Text(wait.Transform, "MENU_PLEASE_WAIT", 30, TextAlign.MiddleCenter, Vector2.Zero, new Vector2(600, 60), new Vector2(0.5f, 0.5f));
        sm.WaitOverlay = wait.SceneObject;

        // The heads-up layer: the pause button, the run timer and the credits skip.
        var hud = UiFactory.Canvas("HUD canvas", sortOrder: HudSortOrder);
        // The button's area reaches into the screen's corner (where a sweep of the locked pointer
        // stops); the plate drawn inside it keeps a margin from the edges.
        var pauseObj = new SceneObject("PauseButton", hud.Transform) { Layer = Layers.UI };
        pauseObj.AddComponent<UiRect>().At(new Vector2(0f, 1f), Vector2.Zero, new Vector2(74, 74), new Vector2(0f, 1f));
        // The image is invisible but gives the whole 74-unit square an area the pointer can hit.
        // The plate and its bars turn off RaycastTarget, so a click on them reaches this object
        // and its PauseButton.
        pauseObj.AddComponent<UiImage>().Color = Color.Clear;
        var pauseImg = UiFactory.Panel(pauseObj.Transform, new Color(1f, 1f, 1f, 0.35f), "Plate");
        pauseImg.RaycastTarget = false;
        // With an inset of 18 and a size of 56 the plate ends at 74, flush with the far edges of
        // the clickable square. A larger plate would show a part that does not react.
        pauseImg.RectTransform.At(new Vector2(0f, 1f), new Vector2(18, -18), new Vector2(56, 56), new Vector2(0f, 1f));
        // The two bars of the pause sign, given by their left edges. At 8 wide they cover 17 to 25
        // and 31 to 39, which leaves 17 units on both sides of the 56-unit plate.
        foreach (float x in new[] { 17f, 31f })
        {
            var bar = UiFactory.Panel(pauseImg.Transform, new Color(0.1f, 0.1f, 0.12f, 0.85f), "Bar");
            bar.RaycastTarget = false;
            bar.RectTransform.At(new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(8, 30), new Vector2(0f, 0.5f));
        }
        var pause = pauseObj.AddComponent<PauseButton>();
        pause.settingsMan = sm;
        pause.plate = pauseImg;
        sm.pauseButton = pause;

        // Hangs from the top right corner and reaches from 20 to 64 units below it.
        // GhostContent.Splits puts its label in the timer's parent at 70 below the same corner, so
        // a taller or lower timer would run into the splits.
        sm.runTimer = Plain(hud.Transform, "0:00.0", 30, TextAlign.MiddleRight, new Vector2(-24, -20), new Vector2(260, 44), new Vector2(1f, 1f));
        sm.runTimer.OutlineWidth = 2f;
        sm.TrySkipCreditsButton = Button(hud.Transform, "MENU_SKIP_CREDITS", new Vector2(-24, 24), new Vector2(280, 50), sm.TrySkipCredits, new Vector2(1f, 0f));
        // Shares its rectangle with the button before it, so the second press of a skip falls on
        // the same spot. Both stay active here and are handed to the settings manager.
        sm.SkipCreditsButton = Button(hud.Transform, "MENU_SKIP_CREDITS_AGAIN", new Vector2(-24, 24), new Vector2(280, 50), sm.SkipCredits, new Vector2(1f, 0f));
        // Last, so it is drawn above the rest of the layer: the locked pointer's arrow near the button.
        var arrow = new SceneObject("PointerArrow", hud.Transform) { Layer = Layers.UI };
        // Anchored to the canvas's lower left corner with the pivot at the arrow's upper left, so
        // a position set on it says where that upper left corner goes, measured from the bottom
        // left of the screen.
        arrow.AddComponent<UiRect>().At(Vector2.Zero, Vector2.Zero, new Vector2(26, 26), new Vector2(0f, 1f));
        pause.arrow = arrow.AddComponent<UiImage>();
        pause.arrow.Sprite = Sprite.FromTexture(Artwork.Arrow(32));
        // The arrow is drawn above the pause button, so it must not take the pointer hits meant
        // for the button.
        pause.arrow.RaycastTarget = false;

        sm.menu = menu.SceneObject;
        // Attached this late so that whatever attaching starts finds the menu, labels, sliders and
        // windows already in their fields. A control added to the menu should be assigned above
        // this line.
        smObj.AddComponent(sm);
        // Placed beside the manager and not under the menu, because a handler on the closed menu
        // would be inactive just when it is needed to open it.
        var back = smObj.AddComponent<ZorvikBackButtonHandler>();
        menu.SceneObject.SetActive(false);
        // The windows and the overlay are children of the menu and need their own flags cleared;
        // otherwise opening the menu would bring them up with it.
        sm.QuitConfirmationWindow.SetActive(false);
        sm.ResetGameConfirmationWindow.SetActive(false);
        sm.WaitOverlay.SetActive(false);
        // The pages were all built active on the same rectangle, so one has to be chosen before
        // the menu is first seen.
        sm.goToInput();
        return new PauseMenuParts
        {
            Settings = sm, Menu = menu.SceneObject, PauseButton = pause, Back = back, Navigator = nav, Pages = pages,
            Resume = resume, Quit = quit, QuitYes = quitYes, QuitNo = quitNo, ResetYes = resetYes, ResetNo = resetNo,
        };
    }

    /// <summary>
    /// The tabs and the three pages (input; sound and picture; streaming) in a panel whose left edge
    /// sits at <paramref name="at"/> (from the parent's left centre); the controls are given to
    /// <paramref name="sm"/>.
    /// </summary>
    public static SettingsPages BuildSettingsPages(Transform parent, SettingsManager sm, Vector2 at, UiNavigator? nav)
    {
        var root = new SceneObject("Settings pages", parent) { Layer = Layers.UI };
        // Anchor and pivot are both the left centre, so the x of the given position is the root's
        // left edge and its y the middle of its height.
        root.AddComponent<UiRect>().At(new Vector2(0f, 0.5f), at, new Vector2(720, 620), new Vector2(0f, 0.5f));
        var r = root.Transform;

        var inputTab = TabButton(r, "MENU_TAB_INPUT", 0, sm.goToInput, out sm.inputText);
        var avTab = TabButton(r, "MENU_TAB_AV", 1, sm.goToAV, out sm.AVText);
        var streamTab = TabButton(r, "MENU_TAB_STREAMING", 2, sm.goToStreaming, out sm.streamingText);
        // Without a navigator nothing is added, and the pages are built the same otherwise. The
        // display mode row below follows the same rule.
        nav?.Rows.Add(new UiControl[] { inputTab, avTab, streamTab });

        // Input.
        var input = Page(r, "Input page");
        sm.inputPanel = input;
        float y = 200;
        Caption(input.Transform, "MENU_LANGUAGE", y);
        var languages = new List<string>();
        // Row i of the list shows the term LANGUAGE_NAME_i, for i from 0 to 4. A further language
        // needs its term in the table and a higher limit here.
        for (int i = 0; i < 5; i++) languages.Add("LANGUAGE_NAME_" + i);
        sm.LanguageDropdown = Dropdown(input.Transform, y, LocalizedOptions(languages));
        // The chosen language's name stands in a heavier face of its own script.
        var captionFont = sm.LanguageDropdown.CaptionText!.SceneObject.AddComponent<SetLanguageFont>();
        foreach (var (name, face) in LanguageNameFaces) captionFont.Fonts.Add(new SetLanguageFont.TextFont { Text = name, Font = face });
        y -= 70;
        Caption(input.Transform, "MENU_SENSITIVITY", y);
        sm.mouseSensitivitySlider = Slider(input.Transform, y, 0.25f, 3f, 1f);
        y -= 70;
        Caption(input.Transform, "MENU_ACCELERATION", y);
        sm.accelerationDropdown = Dropdown(input.Transform, y, LocalizedOptions(new[] { "MENU_ACCEL_LOW", "MENU_ACCEL_STANDARD", "MENU_ACCEL_HIGH", "MENU_ACCEL_NONE" }));

        // Sound and picture.
        var av = Page(r, "Sound and picture page");
        sm.AVPanel = av;
        // From here y is the middle of the current row and drops by 52 after each: the eight rows
        // run from 210 down to -154, inside the page's lower limit of -270. The caption and the
        // control must both be placed before y is lowered.
        y = 210;
        Caption(av.Transform, "MENU_SFX", y); sm.SFXVolumeSlider = Slider(av.Transform, y, 0f, 1f, 1f); y -= 52;
        Caption(av.Transform, "MENU_MUSIC", y); sm.MusicVolumeSlider = Slider(av.Transform, y, 0f, 1f, 1f); y -= 52;
        Caption(av.Transform, "MENU_VOICE", y); sm.VOVolumeSlider = Slider(av.Transform, y, 0f, 1f, 1f); y -= 52;
        Caption(av.Transform, "MENU_SUBTITLES", y); sm.subtitleToggle = Toggle(av.Transform, y); y -= 52;
        Caption(av.Transform, "MENU_FULLSCREEN", y); sm.fullScreenToggle = Toggle(av.Transform, y); y -= 52;
        // Starts without rows, since the resolutions are not fixed terms as the languages and
        // accelerations are.
        Caption(av.Transform, "MENU_RESOLUTION", y); sm.resolutionDropdown = Dropdown(av.Transform, y, new List<string>()); y -= 52;
        Caption(av.Transform, "MENU_VSYNC", y); sm.vSyncToggle = Toggle(av.Transform, y); y -= 52;
        Caption(av.Transform, "MENU_DISPLAY_MODE", y);
        // Which operation each button calls is the scene's choice: each selects the mode it is named for.
        var modes = new[]
        {
            SmallButton(av.Transform, "MENU_MODE_BEAUTIFUL", new Vector2(250, y), sm.setSixty),
            SmallButton(av.Transform, "MENU_MODE_SIXTY", new Vector2(392, y), sm.setBatterySave),
            SmallButton(av.Transform, "MENU_MODE_BATTERY", new Vector2(534, y), sm.setBeautiful),
        };
        for (int i = 0; i < 3; i++)
        {
            var mark = UiFactory.Panel(modes[i].Transform, new Color(0.95f, 0.75f, 0.3f, 1f), "Current");
            mark.RaycastTarget = false;
            mark.RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0, -6), new Vector2(120, 4), new Vector2(0.5f, 0f));
            // Slots 0 to 2 belong to the display modes and slot 3 to the streaming mark set
            // further down, so the manager's array needs at least four places.
            sm.modeIndicators[i] = mark.SceneObject;
        }
        // The array is passed as UiControl[] but remains a UiButton[] at run time, so storing
        // another kind of control in this row would throw an ArrayTypeMismatchException.
        nav?.Rows.Add(modes);

        // Streaming.
        var streaming = Page(r, "Streaming page");
        sm.streamingPanel = streaming;
        y = 200;
        Caption(streaming.Transform, "MENU_SPEEDRUN", y); sm.speedRunToggle = Toggle(streaming.Transform, y); y -= 44;
        // The hint is 50 high around y - 10. With y at 156 it covers 171 down to 121, just below
        // the speed-run caption, which ends at 178, and clear of the camera caption, which starts
        // at 98.
        var hint = Text(streaming.Transform, "MENU_SPEEDRUN_HINT", 17, TextAlign.UpperLeft, new Vector2(20, y - 10), new Vector2(660, 50));
        hint.Color = new Color(0.75f, 0.75f, 0.75f, 1f);
        y -= 80;
        Caption(streaming.Transform, "MENU_CAMERA", y); sm.camToggle = Toggle(streaming.Transform, y); y -= 52;
        Caption(streaming.Transform, "MENU_MICROPHONE", y); sm.micToggle = Toggle(streaming.Transform, y); y -= 52;
        Caption(streaming.Transform, "MENU_STREAMING_MODE", y); sm.streamingToggle = Toggle(streaming.Transform, y);
        var streamMark = UiFactory.Panel(sm.streamingToggle.Transform, new Color(0.95f, 0.75f, 0.3f, 1f), "Current");
        streamMark.RaycastTarget = false;
        streamMark.RectTransform.At(new Vector2(0f, 0.5f), new Vector2(56, 0), new Vector2(10, 10), new Vector2(0f, 0.5f));
        sm.modeIndicators[3] = streamMark.SceneObject;
        y -= 44;
        var hint2 = Text(streaming.Transform, "MENU_STREAMING_HINT", 17, TextAlign.UpperLeft, new Vector2(20, y - 10), new Vector2(660, 50));
        hint2.Color = new Color(0.75f, 0.75f, 0.75f, 1f);
        y -= 90;
        Caption(streaming.Transform, "MENU_GHOST", y);
        var ghost = Toggle(streaming.Transform, y);
        // Set without notifying, and before the listener is added, so that showing the stored
        // choice does not call SetWanted. Unlike the other toggles, this one is tied straight to
        // GhostRig and is not given to the settings manager.
        ghost.SetIsOnWithoutNotify(Replay.GhostRig.Wanted);
        ghost.OnValueChanged.AddListener(Replay.GhostRig.SetWanted);

        return new SettingsPages { Root = root, InputTab = inputTab, AVTab = avTab, StreamingTab = streamTab, DisplayModeButtons = modes, Ghost = ghost };
    }

    // ---- pieces -------------------------------------------------------------------------------

    /// <summary>Drop-down rows show their terms in the current language (the list reads them when the language changes).</summary>
    static List<string> LocalizedOptions(IEnumerable<string> terms) => terms.Select(LocalizedDropdown.Term).ToList();

    static SceneObject Page(Transform parent, string name)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.UI };
        // Shifted down by 30 and 540 high, a page spans 240 to -300 in the root, just under the
        // tabs, whose lower edge is at 246. Row heights inside a page count from its own middle,
        // so 200 there is 170 in the root.
        o.AddComponent<UiRect>().At(new Vector2(0f, 0.5f), new Vector2(0, -30), new Vector2(720, 540), new Vector2(0f, 0.5f));
        return o;
    }

    static UiButton TabButton(Transform parent, string term, int index, Action onClick, out TextLabel? caption)
    {
        // Tabs are 224 wide at a step of 232, which leaves gaps of 8; the third ends at 688 of the
        // root's 720. A fourth would not fit without narrowing them.
        var b = Button(parent, term, new Vector2(index * 232f, 270), new Vector2(224, 48), onClick);
        b.NormalColor = new Color(0.22f, 0.24f, 0.28f, 1f);
        b.HoverColor = new Color(0.32f, 0.35f, 0.4f, 1f);
        b.Tint();
        caption = b.GetComponentInChildren<TextLabel>();
        return b;
    }

    /// <summary>
    /// Captions end at x 250 and the controls of Slider, Toggle and Dropdown start at 260, so the
    /// two columns have to be moved together.
    /// </summary>
    static void Caption(Transform parent, string term, float y) =>
        Text(parent, term, 21, TextAlign.MiddleLeft, new Vector2(20, y), new Vector2(230, 44));

    static UiSlider Slider(Transform parent, float y, float min, float max, float value)
    {
        var s = UiFactory.Slider(parent, min, max, value);
        s.RectTransform.At(new Vector2(0f, 0.5f), new Vector2(260, y), new Vector2(380, 22), new Vector2(0f, 0.5f));
        s.Handle!.SizeDelta = new Vector2(22, 14);
        return s;
    }

    static UiToggle Toggle(Transform parent, float y)
    {
        var t = UiFactory.Toggle(parent, "", false);
        t.RectTransform.At(new Vector2(0f, 0.5f), new Vector2(260, y), new Vector2(44, 34), new Vector2(0f, 0.5f));
        return t;
    }

    static UiDropdown Dropdown(Transform parent, float y, List<string> options)
    {
        // Made without options because the rows come from the LocalizedDropdown added below, which
        // holds the terms.
        var d = UiFactory.Dropdown(parent, Array.Empty<string>());
        d.RectTransform.At(new Vector2(0f, 0.5f), new Vector2(260, y), new Vector2(380, 40), new Vector2(0f, 0.5f));
        d.ItemHeight = 36; d.ItemFontSize = 20;
        d.SceneObject.AddComponent(new LocalizedDropdown { terms = options });
        return d;
    }

    static UiButton SmallButton(Transform parent, string term, Vector2 pos, Action onClick)
    {
        var b = Button(parent, term, pos, new Vector2(136, 40), onClick, new Vector2(0f, 0.5f), 16);
        return b;
    }

    /// <summary>A button anchored at <paramref name="anchor"/> of its parent (left centre unless told), with a localised caption.</summary>
    public static UiButton Button(Transform parent, string term, Vector2 pos, Vector2 size, Action onClick, Vector2? anchor = null, float fontSize = 22)
    {
        var b = UiFactory.Button(parent, "", fontSize, term);
        // One point serves as both anchor and pivot, so the position is the distance between the
        // same point on parent and button. With (1, 0) and (-24, 24) the button's lower right
        // corner lies 24 units in from the parent's lower right; with the default, x gives the
        // left edge and y the vertical middle.
        var a = anchor ?? new Vector2(0f, 0.5f);
        b.RectTransform.At(a, pos, size, a);
        b.GetComponentInChildren<TextLabel>()!.SceneObject.AddComponent(new LocalizedLabel { term = term });
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A localised label anchored at the parent's left centre (or <paramref name="anchor"/>).</summary>
    public static TextLabel Text(Transform parent, string term, float size, TextAlign align, Vector2 pos, Vector2 box, Vector2? anchor = null)
    {
        var l = Plain(parent, "", size, align, pos, box, anchor);
        l.SceneObject.AddComponent(new LocalizedLabel { term = term });
        return l;
    }

    /// <summary>
    /// For text that is not a term: values such as the progress and the run timer, and the store
    /// page. Text builds on it with an empty string and lets a LocalizedLabel supply the words.
    /// </summary>
    public static TextLabel Plain(Transform parent, string text, float size, TextAlign align, Vector2 pos, Vector2 box, Vector2? anchor = null)
    {
        var l = UiFactory.Label(parent, text, size, align);
        var a = anchor ?? new Vector2(0f, 0.5f);
        l.RectTransform.At(a, pos, box, a);
        l.Color = TextColor;
        return l;
    }

    /// <summary>A modal window over the menu: a title, a line of text, a confirming and a cancelling button.</summary>
    public static SceneObject Window(Transform parent, string titleTerm, string textTerm, string yesTerm, Action yes, Action no, UiNavigator? nav,
        out UiButton yesButton, out UiButton noButton)
    {
        var cover = UiFactory.Panel(parent, new Color(0, 0, 0, 0.5f), "Window " + titleTerm);
        // The cover fills the parent, so clicks beside the box land on it and not on the menu
        // behind.
        cover.RectTransform.Stretch();
        var box = UiFactory.Panel(cover.Transform, new Color(0.13f, 0.14f, 0.17f, 0.98f), "Box");
        box.RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 280));
        Text(box.Transform, titleTerm, 32, TextAlign.MiddleCenter, new Vector2(0, 80), new Vector2(580, 50), new Vector2(0.5f, 0.5f));
        Text(box.Transform, textTerm, 22, TextAlign.MiddleCenter, new Vector2(0, 20), new Vector2(580, 60), new Vector2(0.5f, 0.5f));
        yesButton = Button(box.Transform, yesTerm, new Vector2(-130, -80), new Vector2(220, 54), yes, new Vector2(0.5f, 0.5f));
        noButton = Button(box.Transform, "MENU_CANCEL", new Vector2(130, -80), new Vector2(220, 54), no, new Vector2(0.5f, 0.5f));
        // The keyboard stays inside the window while it is open.
        var windowNav = cover.SceneObject.AddComponent<UiNavigator>();
        windowNav.Rows.Add(new UiControl[] { yesButton, noButton });
        // Returned still active; the caller has to hide it until it is wanted, as BuildPauseMenu
        // does for its two windows.
        return cover.SceneObject;
    }
}

