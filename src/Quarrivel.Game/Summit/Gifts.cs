using System.Collections;
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Contact;

namespace Quarrivel.Game.Summit;

/// <summary>
/// Watches the hardest spot of the climb: once the pot has spent eight minutes in its area, over any
/// number of visits, the gift appears beside the climber (left of the spawner's x at
/// <see cref="spawn1"/>, otherwise at <see cref="spawn2"/>).
/// </summary>
public sealed class GiftSpawner : Component
{
    public float timeInTrigger;
    public bool spawned;
    public SceneObject? gift;
    public SceneObject? player;
    public Transform? spawn1, spawn2;

    public const float Seconds = 480f;

    protected override void Start()
    {
        timeInTrigger = 0;
        spawned = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (spawned || other.SceneObject.Name != "PotCollider") return;
        timeInTrigger += Time.FixedDeltaTime;
        if (timeInTrigger <= Seconds) return;
        var at = player != null && player.Transform.Position.X < Transform.Position.X ? spawn1 : spawn2;
        if (gift != null)
        {
            if (at != null)
            {
                if (gift.GetComponent<Rigidbody>() is { } rb) rb.Position = (Vector2)at.Position;
                gift.Transform.Position = at.Position;
            }
            gift.SetActive(true);
        }
        spawned = true;
    }
}

/// <summary>
/// The gift box: the hammer's head or the pot hitting it opens it into a burst of 150 bats filmed by
/// its own camera; the box stops where it is, hides, and goes once the bats have flown off.
/// </summary>
public sealed class OpenGift : Component
{
    public SceneObject? batPrefab;
    public bool done;
    public int numBats = 150;
    public int batsSpawned;
    public AudioSource? source;
    public Camera? batCam;

    /// <summary>How many children the gift has besides its bats (its mesh and its sound).</summary>
    public const int OwnChildren = 2;

    protected override void OnContactBegin(Collision collision)
    {
        if (done) return;
        var name = collision.OtherObject.Name;
        if (name != "Tip" && name != "PotCollider") return;
        done = true;
        if (batCam != null) batCam.SceneObject.SetActive(true);
        StartRoutine(Spawn());
        if (GetComponent<Rigidbody>() is { } rb)
        {
            rb.BodyType = RigidbodyType.Kinematic;
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0;
        }
        source?.Play();
    }

    IEnumerator Spawn()
    {
        while (batsSpawned < numBats)
        {
            for (int i = 0; i < 3; i++)
            {
                if (batPrefab != null)
                {
                    var d = Bats.InsideUnitCircle();
                    var bat = SceneObject.Instantiate(batPrefab, Transform.Position + new Vector3(d.X, d.Y, 0), Quaternion.Identity, Transform);
                    if (bat.GetComponent<BatControl>() is { } c) c.mainCam = batCam;
                }
                batsSpawned++;
            }
            yield return null;
        }
        // The box's own meshes; bats still on their way out stay visible.
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>())
            if (r.GetComponentInParent<BatControl>() == null) r.Enabled = false;
    }

    protected override void Update()
    {
        if (!done) return;
        int children = Transform.ChildCount;
        Log.Info(children.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (children <= OwnChildren)
        {
            if (batCam != null) batCam.SceneObject.SetActive(false);
            SceneObject.Destroy(SceneObject);
        }
    }
}

/// <summary>A ledge that greets the pot with a sound the first time it arrives, once per scene.</summary>
public sealed class WellDone : Component
{
    public AudioSource? aud;
    public bool done;

    protected override void Start()
    {
        aud = GetComponent<AudioSource>();
        done = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (done || other.SceneObject.Name != "PotCollider") return;
        done = true;
        aud?.Play();
    }
}
