using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Content.Sound;
using Quarrivel.Game.Flow;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Scenes.Parts;

namespace Quarrivel.Game.Scenes;

/// <summary>What the title scene holds.</summary>
public sealed class LoaderSceneParts
{
    public required Loader Loader;
    public required SettingsManager Settings;
    public required MainSceneWarmup Warmup;
    public required TitleHammer Hammer;
    public required UiButton Continue, NewGame, SettingsButton, Credits, Quit, Back, Trackpad, Mouse;
    public required UiButton ResetYes, ResetNo;
    public required SettingsPages Pages;
    public required UiNavigator Navigator;
}

/// <summary>
/// The title scene "Loader": a boulder with the pot and its hammer under a dusk sky, the publisher's
/// logo, the title lettering behind its mask, the menu down the left side with the loading bars behind
/// its first two items, the trackpad-or-mouse question of a first start, the settings panels, and the
/// warm-up that gets the climb's sounds and voice ready while the player looks.
/// </summary>
public static class LoaderScene
{
    public const string Name = Loader.TitleScene;

    public static LoaderSceneParts Build(Runtime rt)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -20);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = new Color(0.16f, 0.19f, 0.25f);
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 100f;

        // The boulder, the pot on it and the hammer turning about the pot.
        var rock = new SceneObject("Rock");
        rock.Transform.Position = new Vector3(3.2f, -3.6f, 0);
        var rockMesh = rock.AddComponent<MeshRenderer>();
        rockMesh.Mesh = MeshBuilder.Extrude(new Vector2[]
        {
            new(-3.4f, -1.6f), new(3.6f, -1.6f), new(3.2f, 0.2f), new(2.1f, 1.1f), new(0.4f, 1.5f), new(-1.6f, 1.2f), new(-3.0f, 0.3f),
        }, 2f, new Color(0.36f, 0.34f, 0.33f), -1f);
        var pot = new SceneObject("Pot", rock.Transform);
        pot.Transform.LocalPosition = new Vector3(0.3f, 2.0f, -1.2f);
        pot.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Cylinder(0.55f, 0.9f, new Color(0.42f, 0.3f, 0.22f));
        var grip = new SceneObject("Hammer", pot.Transform);
        grip.Transform.LocalPosition = new Vector3(0, 0.5f, -0.3f);
        var handle = new SceneObject("Handle", grip.Transform);
        handle.Transform.LocalPosition = new Vector3(-1.4f, 0, 0);
        handle.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(new Vector3(2.8f, 0.1f, 0.1f), new Color(0.55f, 0.42f, 0.28f));
        var head = new SceneObject("Head", grip.Transform);
        head.Transform.LocalPosition = new Vector3(-2.8f, 0, 0);
        head.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(new Vector3(0.35f, 0.6f, 0.35f), new Color(0.45f, 0.46f, 0.5f));
        var hammer = grip.AddComponent(new TitleHammer { upAngle = -30f, downAngle = 12f, frames = 30 });

        var dust = new SceneObject("ScrapeDust", head.Transform);
        var scrape = dust.AddComponent(new ParticleEmitter
        {
            StartColor = new Color(0.72f, 0.66f, 0.56f, 0.9f), StartSpeed = 2.5f, StartSize = 0.09f, StartLifetime = 0.9f,
            EmissionRateOverTime = 140f, Duration = 0.5f, GravityModifier = 0.15f, ShapeArc = 160f,
        });
        var rocksBurst = new SceneObject("RockBits", rock.Transform).AddComponent(new ParticleEmitter
        {
            StartColor = new Color(0.5f, 0.47f, 0.44f, 1f), StartSpeed = 3f, StartSize = 0.12f, EmissionRateOverTime = 60f, Duration = 0.25f,
        });
        rocksBurst.Transform.LocalPosition = new Vector3(-1.5f, 1.2f, -1.5f);

        var fog = new SceneObject("Fog");
        fog.Transform.Position = new Vector3(0, -4.6f, -2f);
        var fogMesh = fog.AddComponent<MeshRenderer>();
        fogMesh.Mesh = MeshBuilder.Quad(30f, 1.6f, new Color(0.75f, 0.8f, 0.86f, 0.16f));
        fogMesh.SharedMaterial = new Material("Unlit") { RenderQueueTransparent = true };

        // The settings manager of the title: the same settings and pages as the climb's, no pause menu.
        var smObj = new SceneObject("SettingsManager") { Tag = SettingsManager.TagName };
        var sm = new SettingsManager { mixer = rt.GetSystem<AudioSystem>()?.Mixer, locksPointer = false };

        var canvas = UiFactory.Canvas("Title canvas", sortOrder: 10);
        var nav = canvas.SceneObject.AddComponent<UiNavigator>();
        var c = canvas.Transform;

        var titleMask = new SceneObject("TitleMask", c) { Layer = Layers.UI }.AddComponent<UiRect>();
        // The mask opens to 630 of its 700 units (the reveal's last step): the lettering fits inside that.
        titleMask.At(new Vector2(0.5f, 1f), new Vector2(-310, -40), new Vector2(0, 216), new Vector2(0f, 1f));
        titleMask.Mask = true;
        var titleArt = UiFactory.Panel(titleMask.Transform, Color.White, "Title");
        titleArt.RaycastTarget = false;
        var tex = Artwork.Title(cell: 8);
        titleArt.Sprite = Sprite.FromTexture(tex);
        titleArt.RectTransform.At(new Vector2(0f, 1f), Vector2.Zero, new Vector2(620, 620f * tex.Height / tex.Width), new Vector2(0f, 1f));

        // The menu: every label under it is an item, in this order.
        var menu = new SceneObject("Menu", c) { Layer = Layers.UI };
        menu.AddComponent<UiRect>().At(new Vector2(0f, 0.5f), new Vector2(70, -70), new Vector2(420, 380), new Vector2(0f, 0.5f));
        UiImage? continueBar = null, newgameBar = null;
        var loader = new Loader { titleMask = titleMask, rock = rock, fog = fog, hammerAnim = hammer, scrapeParticles = scrape, menu = menu, settings = sm };
        var cont = MenuItem(menu.Transform, null, 0, loader.ContinueGame, ref continueBar);
        var fresh = MenuItem(menu.Transform, null, 1, loader.NewGame, ref newgameBar);
        UiImage? none = null;
        var settings = MenuItem(menu.Transform, "TITLE_SETTINGS", 2, loader.ShowSettings, ref none);
        var credits = MenuItem(menu.Transform, "TITLE_CREDITS", 3, loader.ShowCredits, ref none);
        var quit = MenuItem(menu.Transform, "TITLE_QUIT", 4, loader.QuitGame, ref none);
        loader.continueButton = cont; loader.newgameButton = fresh;
        loader.continueBar = continueBar; loader.newgameBar = newgameBar;

        // The settings panels, hidden until asked for.
        // Opaque, side by side, 30 units in from every edge: nothing of the title shows through,
        // between or above them (the lettering reaches to 40 units under the top).
        var opaque = MenuBuilder.PanelColor.WithAlpha(1f);
        var left = UiFactory.Panel(c, opaque, "SettingsLeft");
        left.RectTransform.At(new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(780, 660), new Vector2(0f, 0.5f));
        var pages = MenuBuilder.BuildSettingsPages(left.Transform, sm, new Vector2(30, 0), nav);
        var right = UiFactory.Panel(c, new Color(0.1f, 0.11f, 0.14f, 1f), "SettingsRight");
        right.RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(440, 660), new Vector2(1f, 0.5f));
        var back = MenuBuilder.Button(right.Transform, "MENU_BACK", new Vector2(0, -250), new Vector2(300, 56), loader.HideSettings, new Vector2(0.5f, 0.5f));
        var version = MenuBuilder.Plain(right.Transform, "", 18, TextAlign.MiddleCenter, new Vector2(0, 250), new Vector2(360, 30), new Vector2(0.5f, 0.5f));
        version.SceneObject.AddComponent<VersionReadout>();
        loader.settingsMenuLeft = left.SceneObject; loader.settingsMenuRight = right.SceneObject;

        // The publisher's logo and the black cover over the title at first (the windows below sit above it).
        var fader = UiFactory.Panel(c, Color.Black, "Fader");
        fader.RectTransform.Stretch();
        fader.RaycastTarget = false; // menu actions are taken while the title still fades in
        var velloc = UiFactory.Panel(c, Color.Black, "Logo");
        velloc.RectTransform.Stretch();
        velloc.RaycastTarget = false;
        var logo = MenuBuilder.Plain(velloc.Transform, "ZORVIK", 72, TextAlign.MiddleCenter, Vector2.Zero, new Vector2(600, 100), new Vector2(0.5f, 0.5f));
        logo.Color = new Color(0.95f, 0.8f, 0.4f, 1f);
        loader.fader = fader; loader.velloc = velloc;

        // Windows over everything: the reset that a new game with a saved climb asks for, the first-start question.
        // (Last under the title canvas, so they draw on top and their keys are theirs alone.)
        sm.ResetGameConfirmationWindow = MenuBuilder.Window(c, "MENU_RESET_TITLE", "MENU_RESET_TEXT", "MENU_RESET_YES", sm.ResetGame,
            sm.CloseResetGameConfirmationWindow, null, out var resetYes, out var resetNo);
        var query = UiFactory.Panel(c, new Color(0, 0, 0, 0.6f), "MouseQuery");
        query.RectTransform.Stretch();
        var qbox = UiFactory.Panel(query.Transform, new Color(0.13f, 0.14f, 0.17f, 0.98f), "Box");
        qbox.RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 260));
        MenuBuilder.Text(qbox.Transform, "TITLE_MOUSE_QUESTION", 28, TextAlign.MiddleCenter, new Vector2(0, 50), new Vector2(660, 90), new Vector2(0.5f, 0.5f));
        var trackpad = MenuBuilder.Button(qbox.Transform, "TITLE_TRACKPAD", new Vector2(-140, -70), new Vector2(240, 56), () => { loader.SaveTrackpadSetting(1); loader.Resume(); }, new Vector2(0.5f, 0.5f));
        var mouse = MenuBuilder.Button(qbox.Transform, "TITLE_MOUSE", new Vector2(140, -70), new Vector2(240, 56), () => { loader.SaveTrackpadSetting(0); loader.Resume(); }, new Vector2(0.5f, 0.5f));
        query.SceneObject.AddComponent<UiNavigator>().Rows.Add(new UiControl[] { trackpad, mouse });
        loader.mouseQuery = query.SceneObject;

        // The climb's caches, made while the title shows.
        var warm = new SceneObject("Warmup");
        var warmup = warm.AddComponent(new MainSceneWarmup());
        if (NarrationBuilder.DataFolderOf(rt) is { } dataDir)
        {
            warmup.sounds = new SceneObject("SoundBank", warm.Transform).AddComponent(new SoundBank { cacheDir = SoundCache.FolderIn(dataDir) });
            var script = NarrationScript.Load();
            warmup.voice = new SceneObject("Voice", warm.Transform).AddComponent(new NarratorVoiceLoader
            {
                englishTexts = script.TextsIn(rt.Localisation, 0),
                cache = new VoiceCache(VoiceCache.FolderIn(dataDir), VoiceSettings.Narrator, EspeakRenderer.FromPath()),
            });
            var source = camObj.AddComponent<AudioSource>();
            source.Group = rt.GetSystem<AudioSystem>()?.Mixer.FindGroup(GameMixer.SfxGroup);
            loader.audioSource = source;
            warmup.sounds.WhenReady(lib =>
            {
                loader.attachSound = lib.Family(SoundFamilies.Hits(0)) is { Count: > 0 } hits ? hits[0] : null;
                loader.releaseSound = lib.Family(SoundFamilies.Scrapes(0)) is { Count: > 0 } scr ? scr[0] : null;
            });
        }
        loader.readiness = warmup;

        smObj.AddComponent(sm);
        var loaderObj = new SceneObject("Loader");
        loaderObj.AddComponent(loader);
        // The callbacks sit on the animated hammer, as an animation event would call them.
        hammer.callbacks = grip.AddComponent(new AnimCallbacks { loader = loaderObj, rocks = rocksBurst });

        left.SceneObject.SetActive(false);
        right.SceneObject.SetActive(false);
        sm.ResetGameConfirmationWindow.SetActive(false);
        // Asked on a first start only (the developer's editor always asks).
        query.SceneObject.SetActive(!rt.Prefs.HasKey("Trackpad") || rt.Application.IsEditor);
        sm.goToInput();
        return new LoaderSceneParts
        {
            Loader = loader, Settings = sm, Warmup = warmup, Hammer = hammer, Pages = pages, Navigator = nav,
            Continue = cont, NewGame = fresh, SettingsButton = settings, Credits = credits, Quit = quit, Back = back,
            Trackpad = trackpad, Mouse = mouse, ResetYes = resetYes, ResetNo = resetNo,
        };
    }

    /// <summary>One item of the title menu: a text button (the bar, when asked for, sits behind its label).</summary>
    static UiButton MenuItem(Transform menu, string? term, int index, Action onClick, ref UiImage? bar)
    {
        var b = UiFactory.Button(menu, "", 36, "Item" + index);
        b.RectTransform.At(new Vector2(0f, 1f), new Vector2(0, -index * 72f), new Vector2(400, 62), new Vector2(0f, 1f));
        b.NormalColor = new Color(1, 1, 1, 0f);
        b.HoverColor = new Color(1, 1, 1, 0.12f);
        b.PressedColor = new Color(1, 1, 1, 0.2f);
        b.FocusColor = new Color(1f, 0.82f, 0.35f, 0.25f);
        b.Tint();
        var label = b.GetComponentInChildren<TextLabel>()!;
        label.Alignment = TextAlign.MiddleLeft;
        label.Color = MenuBuilder.TextColor;
        label.RectTransform.Stretch(10);
        label.OutlineWidth = 1.5f;
        if (term != null) label.SceneObject.AddComponent(new LocalizedLabel { term = term });
        if (bar == null && term == null)
        {
            bar = UiFactory.Panel(b.Transform, new Color(0, 0, 0, 0), "Bar");
            bar.RaycastTarget = false;
            bar.RectTransform.Stretch();
            bar.RectTransform.Pivot = new Vector2(0f, 0.5f);
            // Behind the label: first among the button's children.
            bar.Transform.SetSiblingIndex(0);
        }
        b.OnClick.AddListener(onClick);
        return b;
    }
}
