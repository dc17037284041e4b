using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Content.Sound;
using Quarrivel.Game.Flow;
using Quarrivel.Game.Rig;
using Quarrivel.Game.Summit;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>What the mountain's builder made: its pieces and the set pieces wired onto its areas.</summary>
public sealed class MountainParts
{
    public readonly Dictionary<string, SceneObject> Pieces = new(StringComparer.Ordinal);
    /// <summary>The object every piece hangs under.</summary>
    public SceneObject? Terrain;
    public readonly Dictionary<string, SceneObject> Areas = new(StringComparer.Ordinal);
    public readonly List<PropSound> Props = new();
    public readonly List<Teleporter> Teleporters = new();
    public readonly List<RestartOnContact> Restarts = new();
    public readonly List<ReportContact> StuckAreas = new();
    public BatGen? Bats;
    public GiftSpawner? Gift;
    public OpenGift? GiftBox;
    public WellDone? Greeting;
    public SplashControl? Splash;
    public CraneMove? Crane;
    public DebugSpawn? Spawns;
    public CheatDragControl? CheatControl;
    public CheatDragRuntime? CheatDrag;
    public RattlePot? Rattle;
    public SceneObject? SummitRegion;
}

/// <summary>
/// Builds the mountain from the level data the way a scene editor would: the pieces (fixed, loose
/// and moved ones, compound props, their joints), and on each named area the behaviour of its kind;
/// the water's splashes, the sections' spawn points for the development aids, the drag cheat's
/// hidden control, and the sounds of props, splashes, bats and the greeting ledge once the sound
/// library has loaded.
/// </summary>
public static class MountainBuilder
{
    public const string DebugSpawnerTag = "DebugSpawner";

    /// <summary>The terrain: every piece with its collider(s), surface, mesh and, for loose ones, its body.</summary>
    public static MountainParts BuildTerrain(LevelData level)
    {
        var parts = new MountainParts();
        var root = new SceneObject("Terrain");
        var friction = new PhysicsMaterial(RigTuning.TerrainFriction);
        var frictions = new Dictionary<float, PhysicsMaterial>();
        parts.Terrain = root;
        // Every fixed part's outline, for the surfaces to know where pieces meet (loose parts move: none).
        var fixedParts = new List<IReadOnlyList<Vector2>>();
        foreach (var p in level.Pieces)
            foreach (var part in p.Parts) fixedParts.Add(p.IsLoose ? Array.Empty<Vector2>() : part);
        var surfaces = new TerrainLook.Surfaces(level, fixedParts);
        int partIndex = 0;
        foreach (var p in level.Pieces)
        {
            if (p.Outline.Count < 3) { partIndex += p.Parts.Count; continue; }
            var o = new SceneObject(p.Name, root.Transform) { Layer = Layers.Terrain };
            var material = friction;
            if (p.Friction is { } f && !frictions.TryGetValue(f, out material!)) frictions[f] = material = new PhysicsMaterial(f);

            var origin = Vector2.Zero;
            if (p.IsLoose)
            {
                // A loose or moved piece turns about the centre of its parts.
                origin = Centroid(p.Parts);
                o.Transform.Position = new Vector3(origin, 0);
                var rb = o.AddComponent<Rigidbody>();
                if (p.Body == LevelBodyKind.Kinematic) rb.BodyType = RigidbodyType.Kinematic;
                else rb.Mass = p.Mass;
            }
            for (int k = 0; k < p.Parts.Count; k++, partIndex++)
            {
                var outline = p.Parts[k].ToArray();
                if (outline.Length < 3) continue;
                for (int i = 0; i < outline.Length; i++) outline[i] -= origin;
                var col = o.AddComponent<PolygonCollider>();
                col.Points = outline;
                col.Material = material;
                // One renderer per object: the first part on the piece, the others under it.
                var holder = k == 0 ? o : new SceneObject(p.Name + "Part" + (k + 1), o.Transform) { Layer = Layers.Terrain };
                var mesh = holder.AddComponent<MeshRenderer>();
                surfaces.Dress(mesh, outline, p, partIndex);
            }
            o.AddComponent(new GroundCol { material = p.Material, groundCol = p.Debris });
            if (p.Body == LevelBodyKind.Dynamic)
            {
                o.AddComponent<AudioSource>();
                parts.Props.Add(o.AddComponent<PropSound>());
            }
            if (p.Motion == "sway") parts.Crane = o.AddComponent<CraneMove>();
            parts.Pieces[p.Name] = o;
        }

        foreach (var j in level.Joints)
        {
            if (!parts.Pieces.TryGetValue(j.A, out var a) || a.GetComponent<Rigidbody>() == null) continue;
            var hinge = a.AddComponent<HingeJoint>();
            hinge.Anchor = j.At - (Vector2)a.Transform.Position;
            if (j.B != null && parts.Pieces.TryGetValue(j.B, out var b)) hinge.ConnectedBody = b.GetComponent<Rigidbody>();
            hinge.EnableCollision = false;
        }
        return parts;
    }

    /// <summary>The areas, the water's splashes, the spawn points and the debug aids, once the rig and the narration exist.</summary>
    public static void Wire(Runtime rt, MountainParts parts, LevelData level, RigParts rig, NarrationParts? narration, SceneObject water)
    {
        // Only the rig root's own collider counts for a teleporter: a small trigger at the pot's centre.
        var rootCol = rig.Root.AddComponent<CircleCollider>();
        rootCol.Radius = 0.3f;
        rootCol.Density = 0f;
        rootCol.IsTrigger = true;
        foreach (var c in rig.Root.GetComponentsInChildren<Collider>())
            if (c != rootCol) rt.Physics.IgnoreCollision(rootCol, c);

        var root = new SceneObject("Areas");
        var bat = BatTemplate();
        foreach (var t in level.Triggers)
        {
            var o = new SceneObject(t.Name, root.Transform);
            o.Transform.Position = new Vector3(t.Area.Center, 0);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector2(t.Area.Width, t.Area.Height);
            // The end of the world is a wall the rig bumps into; every other area is a trigger.
            box.IsTrigger = t.Kind != "reset";
            o.AddComponent(new LevelArea { kind = t.Kind });
            parts.Areas[t.Name] = o;
            switch (t.Kind)
            {
                case "reset":
                    parts.Restarts.Add(o.AddComponent<RestartOnContact>());
                    break;
                case "stuck":
                    var report = o.AddComponent<ReportContact>();
                    report.detector = narration?.Stuck;
                    report.detectorNum = t.Number ?? 0;
                    parts.StuckAreas.Add(report);
                    break;
                case "teleport":
                    parts.Teleporters.Add(o.AddComponent(new Teleporter { player = rig.Root, cursor = rig.Pointer.Transform }));
                    break;
                case "bats":
                    o.AddComponent<AudioSource>();
                    parts.Bats = o.AddComponent(new BatGen { batPrefab = bat, batCam = BatCamera(o, t.Area) });
                    break;
                case "gift":
                    BuildGift(parts, o, t, rig, bat);
                    break;
                case "greet":
                    o.AddComponent<AudioSource>();
                    parts.Greeting = o.AddComponent<WellDone>();
                    break;
                case "summit":
                    // The gravity control and its wells are the summit's own (the summit's builder puts them on this area).
                    parts.SummitRegion = o;
                    break;
            }
        }
        foreach (var tp in parts.Teleporters)
            if (level.Trigger(tp.Name)?.Pair is { } pair && parts.Areas.TryGetValue(pair, out var partner)) tp.targetX = partner.Transform;

        BuildSplash(parts, level, water);

        // The spawn points: the spawner itself stands at the start, the sections' spawns under it are
        // numbered so that name order is climbing order (the start, named by letters, comes last).
        float z = rig.Root.Transform.Position.Z;
        var spawns = new SceneObject("DebugSpawner") { Tag = DebugSpawnerTag };
        var start = level.Spawn(LevelValidator.StartSpawn);
        spawns.Transform.Position = new Vector3(start?.Position ?? (Vector2)rig.Root.Transform.Position, z);
        int n = 0;
        foreach (var s in level.Spawns)
        {
            if (s == start) continue;
            var o = new SceneObject($"{++n:00} {s.Name}", spawns.Transform);
            o.Transform.Position = new Vector3(s.Position, z);
        }
        parts.Spawns = spawns.AddComponent(new DebugSpawn { player = rig.Root });

        BuildCheat(parts, rig);

        var potAudio = rig.Pot.SceneObject.AddComponent<AudioSource>();
        parts.Rattle = rig.Pot.SceneObject.AddComponent<RattlePot>();
        parts.Rattle.aud = potAudio;
    }

    /// <summary>Gives the set pieces their sounds from the loaded library.</summary>
    public static void AttachSounds(MountainParts parts, SoundLibrary lib)
    {
        foreach (var p in parts.Props)
        {
            var src = p.GetComponent<AudioSource>();
            var ground = p.GetComponent<GroundCol>();
            if (src == null) continue;
            var hits = ground != null ? lib.Family(SoundFamilies.Hits((int)ground.material)) : Array.Empty<AudioClip>();
            src.Clip = hits.Count > 0 ? hits[0] : lib.Single(SoundFamilies.PropBump);
        }
        if (parts.Splash != null)
        {
            parts.Splash.smallSplashSound = lib.Single(SoundFamilies.SmallSplash);
            parts.Splash.largeSplashSound = lib.Single(SoundFamilies.LargeSplash);
        }
        if (parts.Bats?.GetComponent<AudioSource>() is { } batSound) batSound.Clip = lib.Single(SoundFamilies.Bats);
        if (parts.GiftBox?.source is { } giftSound) giftSound.Clip = lib.Single(SoundFamilies.Bats);
        if (parts.Greeting?.GetComponent<AudioSource>() is { } greet) greet.Clip = lib.Single(SoundFamilies.WellDone);
        if (parts.Rattle != null)
        {
            parts.Rattle.rattle1 = lib.Single(SoundFamilies.Rattle1);
            parts.Rattle.rattle2 = lib.Single(SoundFamilies.Rattle2);
            parts.Rattle.groan = lib.Single(SoundFamilies.Groan);
        }
    }

    static SceneObject BatTemplate()
    {
        var bat = SceneObject.NewTemplate("Bat");
        var r = bat.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(new Vector3(0.35f, 0.12f, 0.2f), new Color(0.08f, 0.07f, 0.08f));
        bat.AddComponent<BatControl>();
        return bat;
    }

    /// <summary>A camera of the swarm's own, in front of where the bats come from, drawn over the main view; off until the release.</summary>
    static Camera BatCamera(SceneObject? parent, LevelRect area)
    {
        var o = new SceneObject("BatCamera", parent?.Transform);
        o.Transform.Position = new Vector3(area.Center, -14f);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 60f;
        cam.Depth = 1;
        cam.ClearFlags = CameraClear.DepthOnly;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 60f;
        o.SetActive(false);
        return cam;
    }

    static void BuildGift(MountainParts parts, SceneObject area, LevelTrigger t, RigParts rig, SceneObject bat)
    {
        var spawner = area.AddComponent<GiftSpawner>();
        spawner.player = rig.Root;
        var s1 = new SceneObject("GiftSpawn1", area.Transform);
        s1.Transform.Position = new Vector3(t.Spawn1 ?? t.Area.Center, 0);
        var s2 = new SceneObject("GiftSpawn2", area.Transform);
        s2.Transform.Position = new Vector3(t.Spawn2 ?? t.Area.Center, 0);
        spawner.spawn1 = s1.Transform;
        spawner.spawn2 = s2.Transform;

        // The gift: a small box with a bow, its sound, and a camera for its bats; two children besides the bats.
        var gift = new SceneObject("Gift") { Layer = Layers.Terrain };
        gift.Transform.Position = s1.Transform.Position;
        var rb = gift.AddComponent<Rigidbody>();
        rb.Mass = 2;
        var col = gift.AddComponent<BoxCollider>();
        col.Size = new Vector2(0.7f, 0.7f);
        gift.AddComponent(new GroundCol { material = GroundCol.SoundMaterial.cardboard, groundCol = new Color(0.8f, 0.2f, 0.2f) });
        var look = new SceneObject("GiftBox", gift.Transform);
        look.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(new Vector3(0.7f, 0.7f, 0.7f), new Color(0.8f, 0.15f, 0.2f));
        var bow = new SceneObject("GiftBow", look.Transform);
        bow.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        bow.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(new Vector3(0.3f, 0.12f, 0.75f), new Color(0.95f, 0.85f, 0.3f));
        var sound = new SceneObject("GiftSound", gift.Transform).AddComponent<AudioSource>();
        var cam = BatCamera(null, t.Area);
        parts.GiftBox = gift.AddComponent(new OpenGift { batPrefab = bat, source = sound, batCam = cam });
        gift.SetActive(false);
        spawner.gift = gift;
        parts.Gift = spawner;
    }

    static void BuildSplash(MountainParts parts, LevelData level, SceneObject water)
    {
        if (level.Water.Count == 0) return;
        var r = level.Water[0].Area;
        var o = new SceneObject("WaterSurface");
        o.Transform.Position = new Vector3(r.Center, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(r.Width, r.Height);
        box.IsTrigger = true;
        var aud = o.AddComponent<AudioSource>();
        parts.Splash = o.AddComponent(new SplashControl
        {
            aud = aud,
            smallSplash = SplashEmitter(o, "SmallSplash", 0.08f, 0.8f, 4f),
            largeSplash = SplashEmitter(o, "LargeSplash", 0.5f, 1.2f, 1f),
        });
        _ = water;
    }

    static ParticleEmitter SplashEmitter(SceneObject parent, string name, float size, float life, float speed)
    {
        var e = new SceneObject(name, parent.Transform).AddComponent<ParticleEmitter>();
        e.MaxParticles = 200;
        e.StartColor = new Color(0.85f, 0.92f, 1f, 0.9f);
        e.StartSize = size;
        e.StartLifetime = life;
        e.StartSpeed = speed;
        e.GravityModifier = 0.4f;
        e.Transform.Rotation = Quaternion.Euler(0, 0, 90);
        return e;
    }

    /// <summary>The drag cheat: an invisible control in the top-right corner and the drag mode, switched off.</summary>
    static void BuildCheat(MountainParts parts, RigParts rig)
    {
        var drag = new SceneObject("CheatDrag");
        parts.CheatDrag = drag.AddComponent(new CheatDragRuntime { player = rig.Control });
        drag.SetActive(false);

        var canvas = UiFactory.Canvas("Cheat canvas", sortOrder: 20);
        var button = UiFactory.Button(canvas.Transform, "", 10, "CheatControl");
        var rect = button.GetComponent<UiRect>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.SizeDelta = new Vector2(60, 60);
        button.NormalColor = button.HoverColor = button.PressedColor = new Color(1, 1, 1, 0);
        if (button.TargetGraphic is { } g) g.Color = new Color(1, 1, 1, 0);
        parts.CheatControl = button.SceneObject.AddComponent(new CheatDragControl { cheatDragRuntime = parts.CheatDrag });
    }

    static Vector2 Centroid(IReadOnlyList<IReadOnlyList<Vector2>> parts)
    {
        double a = 0, cx = 0, cy = 0;
        foreach (var o in parts)
            for (int i = 0; i < o.Count; i++)
            {
                var p = o[i]; var q = o[(i + 1) % o.Count];
                double cross = (double)p.X * q.Y - (double)q.X * p.Y;
                a += cross; cx += (p.X + q.X) * cross; cy += (p.Y + q.Y) * cross;
            }
        return new Vector2((float)(cx / (3 * a)), (float)(cy / (3 * a)));
    }
}
