using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Flow;
using Quarrivel.Game.Mobile;
using Quarrivel.Game.Rig;
using Quarrivel.Game.Summit;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Scenes.Parts;

namespace Quarrivel.Game.Scenes;

/// <summary>What the main scene's builder made, for tests and tools.</summary>
public sealed class MainSceneParts
{
    public required LevelData Level;
    public required RigParts Rig;
    public required CameraControl CameraControl;
    public required Camera Camera;
    public required ScreenFader Fader;
    public required TitleFade Title;
    public required MobileManager Mobile;
    public required LevelSpline Spline;
    public required SceneObject Water;
    /// <summary>The mountain's pieces and set pieces.</summary>
    public required MountainParts Mountain;
    public required NarrationParts Narration;
    /// <summary>The background camera, the colour keys, the clouds and the far scenery.</summary>
    public required SkyParts Sky;
    /// <summary>The settings manager, the pause menu, its button and the back key.</summary>
    public required PauseMenuParts Menu;
    /// <summary>Contact sounds, effects, the figure's voice and the save manager on the rig.</summary>
    public ContactParts? Contact;
    /// <summary>The summit region, its star field and credits, when the level reaches the top.</summary>
    public SummitParts? Summit;
    public required GamecenterManager Leaderboards;
    /// <summary>The review prompt's window, for the pause menu.</summary>
    public required RatePopup RatePopup;
    public required Replay.GhostRig Ghost;
}

/// <summary>
/// The main scene "Mian": the mountain from the level data, the rig at its start pose, the camera with
/// the fader in front of it, the title artwork, the device manager. One function builds it for the
/// game, the tests and the benchmarks.
/// </summary>
public static class MainScene
{
    /// <summary>Half the view's height in world units.</summary>
    public const float OrthographicSize = 7f;
    /// <summary>How far along the climb (spline distance) a player must be before the game asks for a review: past the first real overhang.</summary>
    public const float RatePopupProgress = 40f;

    public const string Name = "Mian";

    public static MainSceneParts Build(Runtime rt) => Build(rt, LevelLoader.LoadShipped());

    /// <summary>The main scene on other level data (tests and tools).</summary>
    public static MainSceneParts Build(Runtime rt, LevelData level)
    {
        var world = rt.Physics;
        world.Gravity = RigTuning.Gravity;
        rt.Physics.ContinuousCollision = true;

        RenderSettings.Fog = true;
        RenderSettings.FogDensity = 0.03f;
        RenderSettings.FogColor = new Color(0.62f, 0.7f, 0.76f);
        RenderSettings.AmbientSkyColor = new Color(0.62f, 0.66f, 0.72f);
        RenderSettings.AmbientEquatorColor = new Color(0.46f, 0.45f, 0.43f);
        RenderSettings.AmbientGroundColor = new Color(0.25f, 0.22f, 0.2f);

        // The device manager first: the hammer control finds it when it starts.
        var mmObj = new SceneObject("MobileManager") { Tag = "MobileManager" };
        var mobile = mmObj.AddComponent(new MobileManager { AllMobileQualitySettings = MobileProfiles.Build() });
        var leaderboards = mmObj.AddComponent<GamecenterManager>();
        var leaderboardScreen = LeaderboardContent.Build();

        var splineObj = new SceneObject("LevelSpline");
        var spline = splineObj.AddComponent<LevelSpline>();
        foreach (var p in level.Spline) spline.ControlPoints.Add(p.Position);
        spline.Rebuild();

        var mountain = MountainBuilder.BuildTerrain(level);
        mountain.Terrain?.AddComponent(new ShadowRaycaster { spline = spline });
        var water = BuildWater(level);

        var items = new SceneObject("InterestingItems");
        foreach (var it in level.Items)
        {
            var o = new SceneObject(it.Name, items.Transform);
            o.Transform.Position = it.Position;
        }

        var spawn = level.Spawn(LevelValidator.StartSpawn)
            ?? throw new InvalidDataException($"the level has no spawn \"{LevelValidator.StartSpawn}\" to place the rig at");
        var rig = RigBuilder.Build(spline, items.Transform, RigStart.At(spawn.Position));

        // The camera, with the fader's quad just in front of it.
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = rig.Start.CamPos;
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = OrthographicSize;
        cam.BackgroundColor = new Color(0.6f, 0.72f, 0.82f);
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 200f;
        var quad = new SceneObject("FaderQuad", camObj.Transform);
        quad.Transform.LocalPosition = new Vector3(0, 0, 1f);
        var quadRenderer = quad.AddComponent<MeshRenderer>();
        quadRenderer.Mesh = MeshBuilder.Quad(1, 1, Color.White);
        quadRenderer.SharedMaterial = new Material("Unlit") { RenderQueueTransparent = true };
        quadRenderer.SortingOrder = 1000;

        var sky = SkyBuilder.Build(level, camObj, cam);
        var dressing = Dressing.Build(level);
        // Every tree mesh is drawn once at the rig before the fade-in (the specimens: each kind at each
        // detail level), so no tree's first sight on the climb costs anything new. One object, so the
        // start-up keeps its length and recorded climbs replay as they were played.
        mobile.Trees = new List<SceneObject> { dressing.Specimens };
        BuildWeather(sky.Sections);

        TitleFade title = BuildTitle(level);
        var fader = camObj.AddComponent(new ScreenFader { rend = quadRenderer, Title = title });
        var camControl = camObj.AddComponent(new CameraControl { water = water, player = rig.Root, fader = fader, spline = spline });
        var narration = NarrationBuilder.Build(rt, spline, camControl);
        // The level's areas and set pieces first: the summit is put on the area the level names for it.
        MountainBuilder.Wire(rt, mountain, level, rig, narration, water);

        var summit = SummitContent.Build(level, cam, narration.Narrator, narration.Meter);
        var ratePopup = PromptContent.RatePopupWindow(narration.Meter, RatePopupProgress);
        PromptContent.Notice();
        var contact = ContactWiring.Attach(rig, narration.Narrator);
        var ambience = level.Water.Count > 0 ? ContactWiring.AttachAmbience(rig, level.Water[0].Area) : null;
        var bank = ContactWiring.AttachSounds(rt, contact, narration, ambience);
        bank?.WhenReady(lib => MountainBuilder.AttachSounds(mountain, lib));

        var menu = MenuBuilder.BuildPauseMenu(rt, rig.Root, narration.Narrator, narration.Meter);
        ConnectSummit(menu.Settings, summit, ratePopup, leaderboards, rig);
        menu.Settings.leaderboardScreen = leaderboardScreen;
        rig.Root.AddComponent(new Replay.RigPoseReport { bodies = new[] { rig.Pot, rig.Body, rig.Arm, rig.Shaft, rig.Grip, rig.Head } });
        var ghost = GhostContent.Build();
        ghost.narrator = narration.Narrator;

        var parts = new MainSceneParts
        {
            Menu = menu,
            Level = level, Rig = rig, CameraControl = camControl, Camera = cam, Fader = fader, Title = title, Mobile = mobile,
            Spline = spline, Water = water, Narration = narration, Contact = contact, Summit = summit, Leaderboards = leaderboards, RatePopup = ratePopup, Ghost = ghost,
            Mountain = mountain, Sky = sky,
        };
        return parts;
    }

    /// <summary>The menu's parts of the summit: the credits skip, the review prompt, the boards and the golden pot.</summary>
    static void ConnectSummit(SettingsManager menu, SummitParts? summit, RatePopup ratePopup, GamecenterManager leaderboards, RigParts rig)
    {
        if (summit != null) summit.Control.settingsMenu = menu;
        menu.RatePopupWindow = ratePopup.SceneObject;
        menu.RatePromptWanted = ratePopup.ShouldPrompt;
        menu.gcManager = leaderboards;
        if (rig.Root.Find("PotMeshHub/PotMesh")?.GetComponent<MeshRenderer>() is { } pot) GoldPot.Attach(menu, pot);
        if (menu.runTimer != null) GhostContent.Splits(menu.runTimer);
    }

    /// <summary>Snow over the snowfield, motes of space over the summit; they wait unseen where their sections are not.</summary>
    static void BuildWeather(List<SectionExtent> sections)
    {
        var root = new SceneObject("Weather");
        SectionExtent? Band(string name) => sections.Find(s => string.Equals(s.Section, name, StringComparison.OrdinalIgnoreCase)) is { Section: not null } e ? e : null;
        var snowBand = Band("Snowfield");
        var spaceBand = Band("Summit");
        float top = sections.Count > 0 ? sections.Max(s => s.Y1) : 0f;
        var snow = new SceneObject("SnowParticles", root.Transform) { Tag = "SnowParticles" }.AddComponent<ParticleEmitter>();
        snow.MaxParticles = 1000; snow.Shape = ParticleShape.Flake; snow.StartColor = new Color(0.97f, 0.98f, 1f, 0.9f); snow.StartSize = 0.09f;
        snow.StartLifetime = 9f; snow.GravityModifier = 0f; snow.Drag = 0f; snow.FadeOut = true;
        snow.SceneObject.AddComponent(new Weather { emitter = snow, y0 = snowBand?.Y0 ?? float.MaxValue, y1 = snowBand?.Y1 ?? float.MaxValue, rate = 55f });
        var space = new SceneObject("SpaceParticles", root.Transform) { Tag = "SpaceParticles" }.AddComponent<ParticleEmitter>();
        space.MaxParticles = 1000; space.StartColor = new Color(0.8f, 0.85f, 1f, 0.8f); space.StartSize = 0.05f;
        space.StartLifetime = 6f; space.GravityModifier = 0f; space.Drag = 0f; space.FadeOut = true;
        space.SceneObject.AddComponent(new Weather
        {
            emitter = space, y0 = spaceBand?.Y0 ?? top + 20f, y1 = float.MaxValue, rate = 30f, fromTop = false, velocity = new Vector3(0.05f, 0.15f, 0),
        });
    }

    static SceneObject BuildWater(LevelData level)
    {
        var w = new SceneObject("Water");
        if (level.Water.Count == 0) return w;
        var r = level.Water[0].Area;
        w.Transform.Position = new Vector3(r.Center, 1f);
        var mr = w.AddComponent<MeshRenderer>();
        WaterLook.Dress(mr, level, r);
        return w;
    }

    static TitleFade BuildTitle(LevelData level)
    {
        var o = new SceneObject("Title");
        var sr = o.AddComponent<SpriteRenderer>();
        if (level.Titles.Count > 0)
        {
            var t = level.Titles[0];
            var tex = Artwork.Title();
            o.Transform.Position = new Vector3(t.Position, t.Depth);
            sr.Sprite = Sprite.FromTexture(tex, tex.Width / t.Size.X);
        }
        return o.AddComponent(new TitleFade { rend = sr });
    }
}

/// <summary>Marks a named area of the level with its kind ("reset", "stuck", "gift" …).</summary>
public sealed class LevelArea : Component
{
    public string kind = "";
}
