using System.Collections;
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;

namespace Quarrivel.Game.Contact;

/// <summary>
/// The bat swarm of the cave's far chamber: the pot (and only the pot) entering the area releases
/// <see cref="numBats"/> bats, three a frame, filmed by their own camera; players who have won before
/// see them in silence. Once every bat has flown past the camera the generator and its camera go.
/// </summary>
public sealed class BatGen : Component
{
    public SceneObject? batPrefab;
    public bool done;
    public int numBats = 210;
    public int batsSpawned;
    public AudioSource? source;
    public Camera? batCam;

    protected override void Start()
    {
        done = false;
        batsSpawned = 0;
        source = GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (done || other.SceneObject.Name != "PotCollider") return;
        done = true;
        if (batCam != null) batCam.SceneObject.SetActive(true);
        StartRoutine(Spawn());
        if (SceneObject.Runtime.Prefs.GetInt("NumWins", 0) <= 0) source?.Play();
    }

    IEnumerator Spawn()
    {
        while (batsSpawned < numBats)
        {
            for (int i = 0; i < 3; i++) SpawnOne();
            yield return null;
        }
    }

    void SpawnOne()
    {
        if (batPrefab == null) { batsSpawned++; return; }
        var d = Bats.InsideUnitCircle();
        var bat = SceneObject.Instantiate(batPrefab, Transform.Position + new Vector3(d.X, d.Y, 0), Quaternion.Identity, Transform);
        if (bat.GetComponent<BatControl>() is { } c) c.mainCam = batCam;
        batsSpawned++;
    }

    protected override void Update()
    {
        if (done && Transform.ChildCount <= 1)
        {
            if (batCam != null) batCam.SceneObject.SetActive(false);
            SceneObject.Destroy(SceneObject);
        }
    }
}

/// <summary>One bat: turned a little at random when made, it flies three units a frame along its own
/// forward axis, towards the camera, and is removed once it has passed the camera.</summary>
public sealed class BatControl : Component
{
    public Camera? mainCam;
    public float speed = 3f;

    protected override void OnCreate()
    {
        var r = Rng.Shared;
        Transform.Rotation = Quaternion.Euler(r.Range(-25f, 25f), r.Range(-25f, 25f), r.Range(-25f, 25f));
    }

    protected override void Update()
    {
        Transform.Position = Transform.Position - Transform.Forward * speed;
        if (mainCam != null && Transform.Position.Z < mainCam.Transform.Position.Z) SceneObject.Destroy(SceneObject);
    }
}

public static class Bats
{
    /// <summary>A point inside the unit circle, uniformly.</summary>
    public static Vector2 InsideUnitCircle()
    {
        var r = Rng.Shared;
        float a = r.Range(0f, MathF.PI * 2f), d = MathF.Sqrt(r.Value());
        return new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d);
    }
}

/// <summary>
/// The water's surface: the pot or the figure dropping in faster than 2 units a second throws small
/// splashes (one per 2 units a second of fall) and a small sound; faster than 8, a large splash and its
/// sound as well. A collider with no body has no fall speed and makes no splash.
/// </summary>
public sealed class SplashControl : Component
{
    public ParticleEmitter? smallSplash, largeSplash;
    public AudioClip? smallSplashSound, largeSplashSound;
    public AudioSource? aud;
    public BoxCollider? myCol;
    public float groundHeight;

    /// <summary>Splashes made since the scene started (the report's events).</summary>
    public int smallSplashes, largeSplashes;

    protected override void Start()
    {
        myCol = GetComponent<BoxCollider>();
        if (myCol != null) groundHeight = myCol.Bounds.Max.Y;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body == null) return;
        float v = body.Velocity.Y;
        string name = other.SceneObject.Name;
        if (name != "PotCollider" && name != "Player") return;
        float cx = other.Bounds.Center.X;
        if (v < -2f)
        {
            int n = (int)(v * -0.5f);
            for (int i = 0; i < n; i++)
            {
                if (smallSplash == null) break;
                smallSplash.Transform.Position = new Vector3(cx + Rng.Shared.Range(-0.5f, 0.5f), groundHeight, 0);
                smallSplash.Emit(1);
            }
            if (smallSplashSound != null) aud?.PlayOneShot(smallSplashSound, 0.3f);
            smallSplashes++;
        }
        if (v < -8f)
        {
            if (largeSplash != null)
            {
                largeSplash.Transform.Position = new Vector3(cx, groundHeight, 0);
                largeSplash.Emit(1);
            }
            if (largeSplashSound != null) aud?.PlayOneShot(largeSplashSound, 0.3f);
            largeSplashes++;
        }
    }
}

/// <summary>
/// A splash object switched on by an input button: pressed while none is showing, it shows the object
/// for its time and hides it again; presses while it shows do nothing.
/// </summary>
public abstract class ButtonSplash : Component
{
    public int splashFlag;

    protected abstract string Button { get; }
    protected abstract float ShowTime { get; }
    protected abstract SceneObject? Shown { get; }

    protected override void Start() => Shown?.SetActive(false);

    protected override void Update()
    {
        if (Input.State.GetNamedButtonDown(Button) && splashFlag == 0) StartRoutine(TriggerSplash());
    }

    IEnumerator TriggerSplash()
    {
        splashFlag = 1;
        Shown?.SetActive(true);
        yield return Wait.Seconds(ShowTime);
        Shown?.SetActive(false);
        splashFlag = 0;
    }
}

/// <summary>The big splash, shown for 3.5 seconds on "Fire1".</summary>
public sealed class BigSplash : ButtonSplash
{
    public SceneObject? BigSplashObject;
    public const float ShowSeconds = 3.5f;
    protected override string Button => "Fire1";
    protected override float ShowTime => ShowSeconds;
    protected override SceneObject? Shown => BigSplashObject;
}

/// <summary>The small splash, shown for 2.1 seconds on "Fire2".</summary>
public sealed class SmallSplash : ButtonSplash
{
    public SceneObject? SmallSplashObject;
    public const float ShowSeconds = 2.1f;
    protected override string Button => "Fire2";
    protected override float ShowTime => ShowSeconds;
    protected override SceneObject? Shown => SmallSplashObject;
}

/// <summary>The crane's boom: a kinematic body swaying 0.01 units sideways about where it started, once every 2π seconds.</summary>
public sealed class CraneMove : Component
{
    public Vector2 initialPos;
    public Rigidbody? rb;
    public const float Sway = 0.01f;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        initialPos = rb?.Position ?? (Vector2)Transform.Position;
    }

    protected override void Update()
    {
        rb?.MovePosition(new Vector2(initialPos.X + MathF.Sin(Time.SinceSceneLoad) * Sway, initialPos.Y));
    }
}
