using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Content.Sound;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Saving;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>What <see cref="ContactWiring"/> put on the rig.</summary>
public sealed class ContactParts
{
    public required HitSoundProvider Sounds;
    public required HammerCollisions Hammer;
    public required PotSounds Pot;
    public required PlayerSounds Voice;
    public required Saviour Saviour;
    public required ImpactBlur Blur;
    public required TuningBars Bars;
}

/// <summary>
/// Dresses the rig with what it sounds and throws: the surface-sound library, the hammer head's and
/// the pot's contact handlers with their emitters and sources, the figure's voice and the save
/// manager. The clips arrive later from the sound library (they are synthesised in the background).
/// </summary>
public static class ContactWiring
{
    /// <summary>The head grips at the terrain's friction while it holds still and slides a little lighter once it drags.</summary>
    public const float HeadGrip = 1.0f, HeadSlide = 0.8f;
    /// <summary>The pot slides as it always did and grips harder while it sits still.</summary>
    public const float PotGrip = 0.8f, PotSlide = 0.35f;
    public const int Rings = 4;

    /// <summary>
    /// With <paramref name="saves"/> false (a test area, not the climb) the save manager stays switched
    /// off and the voice asks nothing of it, so the climb's saved position is neither loaded into that
    /// scene nor overwritten by it.
    /// </summary>
    public static ContactParts Attach(RigParts rig, Narrator? narrator, bool saves = true)
    {
        var sounds = new SceneObject("HitSounds").AddComponent<HitSoundProvider>();
        var mixer = Runtime.Current?.GetSystem<AudioSystem>()?.Mixer;
        MixLevels.Apply(mixer);
        AudioMixerGroup? sfx = mixer?.FindGroup(GameMixer.SfxGroup), voice = mixer?.FindGroup(GameMixer.VoiceGroup);

        var effects = new SceneObject("Effects");
        var debris = Emitter(effects, "DebrisParticles", new Color(0.7f, 0.6f, 0.3f), 0.07f, gravity: 0.6f, 1.0f);
        debris.Shape = ParticleShape.Shard;
        var sparks = Emitter(effects, "SparkParticles", new Color(1f, 0.85f, 0.45f), 0.035f, gravity: 0.25f, 0.45f);
        var dust = Emitter(effects, "DustParticles", new Color(0.7f, 0.6f, 0.3f, 0.6f), 0.05f, gravity: 0.05f, 1.2f);
        var potDebris = Emitter(effects, "PotDebrisParticles", new Color(0.7f, 0.6f, 0.3f), 0.08f, gravity: 0.6f, 1.0f);
        potDebris.Shape = ParticleShape.Shard;
        var potSparks = Emitter(effects, "PotSparkParticles", new Color(1f, 0.85f, 0.45f), 0.04f, gravity: 0.25f, 0.45f);
        var spray = Emitter(rig.Root, "WaterParticles", new Color(0.55f, 0.7f, 0.85f, 0.8f), 0.04f, gravity: 0.5f, 0.6f);
        spray.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        spray.Duration = 0.25f;
        spray.ShapeArc = 40f;
        spray.StartSpeed = 3f;

        var blur = BuildBlur(effects);

        var head = rig.Head.SceneObject;
        var headSource = head.AddComponent<AudioSource>();
        headSource.Group = sfx;
        var hammer = head.AddComponent(new HammerCollisions
        {
            impactBlur = blur, staticFriction = new PhysicsMaterial(HeadGrip), slidingFriction = new PhysicsMaterial(HeadSlide),
            debris = debris, sparks = sparks, dust = dust, player = rig.Root, hs = sounds,
            whooshThreshold = 1.5f * RigTuning.TravelPerFrameScale,
        });

        var potSource = rig.Root.AddComponent<AudioSource>();
        potSource.Group = sfx;
        // A long slide starts a scrape every tenth of a second: three at once is a slide, more a pile-up.
        potSource.MaxOneShots = 3;
        var pot = rig.Root.AddComponent(new PotSounds
        {
            staticFriction = new PhysicsMaterial(PotGrip), slidingFriction = new PhysicsMaterial(PotSlide),
            sparks = potSparks, debris = potDebris, water = spray,
            bottomCol = rig.Root.Find("PotCollider")?.GetComponent<Collider>(), potRB = rig.Pot,
        });

        var saviour = rig.Root.AddComponent(new Saviour
        {
            narrator = narrator, hammer = rig.Head, slider = rig.Slider, hinge = rig.Hinge, cursor = rig.Pointer.GetComponent<Rigidbody>(),
            hubJoint = rig.Hub, playerTransform = rig.Root, pc = rig.Control, rigStart = rig.Start,
        });
        saviour.Enabled = saves;

        var body = rig.Body.SceneObject;
        var voiceSource = body.AddComponent<AudioSource>();
        voiceSource.Group = voice;
        var playerSounds = body.AddComponent(new PlayerSounds
        {
            hj = rig.Hinge, sj = rig.Slider, hammerTransform = head, saviour = saves ? saviour : null,
            skin = rig.Figure.Face, neck = rig.Figure.Neck.SceneObject,
            fallLayer = Layers.MaskOf(Layers.Terrain),
        });

        // The figure rides in the pot: the pot's contacts are the figure's too.
        rig.Root.AddComponent(new VoiceContactRelay { voice = playerSounds });

        var bars = BuildTuningBars(playerSounds);

        return new ContactParts { Sounds = sounds, Hammer = hammer, Pot = pot, Voice = playerSounds, Saviour = saviour, Blur = blur, Bars = bars };
    }

    /// <summary>
    /// Starts the sound library (cached in the data folder, synthesised in the background on a first
    /// start) and hands its clips to the rig and the narrator's music when it is ready. Without a data
    /// or cache folder (a store in memory, in a test) the scene stays silent rather than synthesising every time.
    /// </summary>
    public static SoundBank? AttachSounds(Runtime rt, ContactParts contact, NarrationParts? narration, AmbienceBed? ambience = null)
    {
        if (NarrationBuilder.CacheFolderOf(rt) is not { } dataDir) return null;
        var bank = new SceneObject("SoundBank").AddComponent(new SoundBank { cacheDir = SoundCache.FolderIn(dataDir) });
        // The bed is heard from the first second: when the library is not cached yet (it takes a
        // couple of seconds to synthesise) its two loops are made first, on a thread of their own
        // (about 0.15 s; the frames go on, and the library's workers do not hold it up), exactly as the library will make them.
        if (ambience != null && !SoundCache.Holds(bank.cacheDir, bank.seed))
        {
            ulong seed = bank.seed;
            rt.Background.Run(
                () => (SoundLibrary.MakeFamily(seed, SoundFamilies.Wind).FirstOrDefault(), SoundLibrary.MakeFamily(seed, SoundFamilies.Sea).FirstOrDefault()),
                loops => { if (!ambience.IsDestroyed) ambience.SetClips(loops.Item1, loops.Item2); }, ownThread: true);
        }
        bank.WhenReady(lib =>
        {
            ambience?.SetClips(lib.Single(SoundFamilies.Wind), lib.Single(SoundFamilies.Sea));
            SoundWiring.Fill(contact.Sounds, lib);
            SoundWiring.Fill(contact.Hammer, lib);
            SoundWiring.Fill(contact.Pot, lib);
            FillVoice(contact.Voice, lib);
            if (narration != null) NarrationBuilder.AttachMusic(narration, lib);
        });
        return bank;
    }

    static void FillVoice(PlayerSounds v, SoundLibrary lib)
    {
        AudioClip[] F(string family) => lib.Family(family).ToArray();
        v.hardStrainSounds = F(SoundFamilies.HardStrain);
        v.strainSounds = F(SoundFamilies.Strain);
        v.releaseSounds = F(SoundFamilies.Release);
        v.painSounds = F(SoundFamilies.Pain);
        v.impactSounds = F(SoundFamilies.Impact);
        v.sadSounds = F(SoundFamilies.Sad);
        v.grunts = F(SoundFamilies.Grunts);
        v.jumpSounds = F(SoundFamilies.Jump);
        v.whuSounds = F(SoundFamilies.Whuh);
    }

    /// <summary>The ambience bed: wind and sea loops on the "Ambience" group, their levels following the rig.</summary>
    public static AmbienceBed AttachAmbience(RigParts rig, LevelRect water)
    {
        var o = new SceneObject("Ambience");
        var group = Runtime.Current?.GetSystem<AudioSystem>()?.Mixer.FindGroup(GameMixer.AmbienceGroup);
        AudioSource Loop(string name)
        {
            var s = new SceneObject(name, o.Transform).AddComponent<AudioSource>();
            s.Group = group;
            s.Loop = true;
            return s;
        }
        return o.AddComponent(new AmbienceBed { wind = Loop("Wind"), sea = Loop("Sea"), listener = rig.Root.Transform, water = water });
    }

    /// <summary>Canvas units per unit of a bar's value: a bar at value 1 is this wide.</summary>
    public const float BarUnit = 100f;
    /// <summary>The voice squeezes each bar to a quarter of its height; this is the height before that.</summary>
    public const float BarHeight = 64f;

    /// <summary>
    /// The four tuning bars in a corner panel, hidden until F3. Each bar grows rightwards from its
    /// left edge as the voice scales it; nothing in the panel takes the pointer, so a drag that
    /// starts over it still moves the hammer.
    /// </summary>
    static TuningBars BuildTuningBars(PlayerSounds voice)
    {
        var canvas = UiFactory.Canvas("TuningCanvas", sortOrder: 50);
        var panel = UiFactory.Panel(canvas.Transform, new Color(0f, 0f, 0f, 0.45f), "TuningPanel");
        panel.RaycastTarget = false;
        // Beside the pause button's corner area (74 units square), not over it.
        panel.GetComponent<UiRect>()!.At(new Vector2(0, 1), new Vector2(90, -10), new Vector2(520, 140), new Vector2(0, 1));

        Transform Row(int i, string name, Color color)
        {
            float y = -20 - 32 * i;
            var label = UiFactory.Label(panel.Transform, name, 18, TextAlign.MiddleLeft, name + "Label");
            label.GetComponent<UiRect>()!.At(new Vector2(0, 1), new Vector2(10, y), new Vector2(130, 24), new Vector2(0, 0.5f));
            label.Color = new Color(0.95f, 0.95f, 0.95f);
            var bar = UiFactory.Panel(panel.Transform, color, name);
            bar.RaycastTarget = false;
            bar.GetComponent<UiRect>()!.At(new Vector2(0, 1), new Vector2(150, y), new Vector2(BarUnit, BarHeight), new Vector2(0, 0.5f));
            return bar.Transform;
        }

        voice.strainbar = Row(0, "strain", new Color(0.95f, 0.55f, 0.2f));
        voice.deltaStrainbar = Row(1, "delta strain", new Color(0.9f, 0.25f, 0.25f));
        voice.fallBar = Row(2, "fall", new Color(0.35f, 0.6f, 0.95f));
        voice.jerkBar = Row(3, "jerk", new Color(0.6f, 0.9f, 0.4f));
        panel.SceneObject.SetActive(false);
        return canvas.SceneObject.AddComponent(new TuningBars { panel = panel.SceneObject });
    }

    static ParticleEmitter Emitter(SceneObject parent, string tagAndName, Color color, float size, float gravity, float life)
    {
        var o = new SceneObject(tagAndName, parent.Transform) { Tag = tagAndName };
        var e = o.AddComponent<ParticleEmitter>();
        e.MaxParticles = 500;
        e.StartColor = color;
        e.StartSize = size;
        e.GravityModifier = gravity;
        e.StartLifetime = life;
        return e;
    }

    static ImpactBlur BuildBlur(SceneObject parent)
    {
        var root = new SceneObject("ImpactBlur", parent.Transform);
        var rings = new SceneObject[Rings];
        var mesh = Ring(0.5f, 0.38f, 32);
        for (int i = 0; i < Rings; i++)
        {
            rings[i] = new SceneObject("Ring" + i, root.Transform);
            var r = rings[i].AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = new Material("Unlit") { RenderQueueTransparent = true, Color = new Color(1f, 0.97f, 0.9f, 0f) };
            r.SortingOrder = 900;
            r.Enabled = false;
        }
        return root.AddComponent(new ImpactBlur { sprites = rings, shrinkTime = 0.2f });
    }

    /// <summary>A flat annulus facing the camera.</summary>
    static Mesh Ring(float outer, float inner, int segments)
    {
        var v = new Vector3[segments * 2];
        var n = new Vector3[segments * 2];
        var c = new Color32[segments * 2];
        var t = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            v[2 * i] = d * outer; v[2 * i + 1] = d * inner;
            n[2 * i] = n[2 * i + 1] = new Vector3(0, 0, -1);
            c[2 * i] = c[2 * i + 1] = new Color32(255, 255, 255, 255);
            int j = (i + 1) % segments;
            t[6 * i] = 2 * i; t[6 * i + 1] = 2 * j; t[6 * i + 2] = 2 * i + 1;
            t[6 * i + 3] = 2 * i + 1; t[6 * i + 4] = 2 * j; t[6 * i + 5] = 2 * j + 1;
        }
        return new Mesh { Name = "Ring", Vertices = v, Normals = n, Colors = c, Triangles = t };
    }
}
