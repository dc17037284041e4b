using System.Collections;
using Quarrivel.Engine;
using Quarrivel.Engine.Storage;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Flow;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Saving;

namespace Quarrivel.Game.Summit;

/// <summary>
/// The summit region at the top of the mountain. Inside it normal gravity is off and every well
/// (objects tagged "GravityWell") pulls each rig body with an inverse-square force. Leaving through
/// the top wins the climb: gravity turns gently upward, the star field brightens, the credits roll,
/// saving stops, the run's save is deleted and the win is recorded and written to disk. Leaving any
/// other way gives normal gravity back.
///
/// Sits on the region's object (tagged "GravityControl") with its box trigger.
/// </summary>
public sealed class GravityControl : Component, ICreditsGate, IReportContributor
{
    public const string Tag = "GravityControl";
    public const string WellTag = "GravityWell";

    public static readonly Vector2 NormalGravity = new(0, -30f);
    public static readonly Vector2 RegionGravity = Vector2.Zero;
    public static readonly Vector2 WonGravity = new(0, 1.2f);

    /// <summary>Strength of a well: the pull is this over the squared distance.</summary>
    public const float WellStrength = 2500f;
    /// <summary>How far below the region's top a body may leave and still count as leaving through the top.</summary>
    public const float TopAllowance = 5f;

    public SceneObject[] gravityWells = Array.Empty<SceneObject>();
    public Vector2 gvec;
    public SceneObject? creditsPrefab;
    public SceneObject? creditsParent;
    bool _creditsUp;
    public ProgressMeter? progressMeter;
    public SceneObject? starNest;
    public Narrator? narrator;
    public SettingsManager? settingsMenu;
    public Camera? fgCam;

    /// <summary>The climb has been won; the wells stop and nothing is saved again in this scene.</summary>
    public bool creditsUp { get => _creditsUp; set => _creditsUp = value; }

    /// <summary>The credits made at the win (for tests and the report).</summary>
    public SceneObject? Credits { get; private set; }
    /// <summary>Play time of the win, seconds.</summary>
    public float WinTime { get; private set; }

    int _entries, _normalExits;
    BoxCollider? _box;
    EventCounter? _entered, _won;

    protected override void Start()
    {
        PhysicsWorld.Of(SceneObject.Runtime).Gravity = NormalGravity;
        _creditsUp = false;
        gravityWells = SceneObject.FindAllWithTag(WellTag).ToArray();
        narrator ??= SceneObject.FindWithTag("Narrator")?.GetComponent<Narrator>();
        _box = GetComponent<BoxCollider>();
        _entered = SceneObject.Runtime.Events.Counter("summit.entries");
        _won = SceneObject.Runtime.Events.Counter("summit.wins");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        _entries++;
        _entered?.Add();
        PhysicsWorld.Of(SceneObject.Runtime).Gravity = RegionGravity;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (_creditsUp) return;
        var body = other.AttachedRigidbody;
        if (body == null) return;
        var p = body.Position;
        for (int i = 0; i < gravityWells.Length; i++)
        {
            var w = gravityWells[i].Transform.Position;
            gvec = new Vector2(w.X, w.Y) - p;
            body.AddForce(WellForce(gvec));
        }
    }

    /// <summary>The pull of a well at offset <paramref name="toWell"/> from a body: towards the well, 2500 over the squared distance.</summary>
    public static Vector2 WellForce(Vector2 toWell)
    {
        float d2 = toWell.LengthSquared;
        if (d2 <= 0f) return Vector2.Zero;
        return toWell / MathF.Sqrt(d2) * (WellStrength / d2);
    }

    /// <summary>The highest y of the region's box.</summary>
    public float Top
    {
        get
        {
            var box = _box ?? GetComponent<BoxCollider>();
            if (box == null) return Transform.Position.Y;
            return Transform.Position.Y + box.Offset.Y + box.Size.Y * 0.5f * MathF.Abs(Transform.LossyScale.Y);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var body = other.AttachedRigidbody;
        float y = body != null ? body.Position.Y : other.Transform.Position.Y;
        if (y > Top - TopAllowance)
        {
            if (_creditsUp) return;
            Win();
        }
        else
        {
            _normalExits++;
            PhysicsWorld.Of(SceneObject.Runtime).Gravity = NormalGravity;
        }
    }

    void Win()
    {
        PhysicsWorld.Of(SceneObject.Runtime).Gravity = WonGravity;
        if (creditsPrefab != null)
        {
            Credits = SceneObject.Instantiate(creditsPrefab, creditsParent?.Transform);
            Credits.Transform.SetSiblingIndex(0);
        }
        if (starNest != null)
        {
            starNest.SetActive(true);
            StarMaterial?.SetFloat(ShaderProperty.Brightness, 0f);
            StartRoutine(FadeUpStarNest());
        }
        _creditsUp = true;
        _won?.Add();
        progressMeter?.Pause(true);
        WinRecord.DeleteSave();
        WinTime = narrator?.timePlayedThisGame ?? 0f;
        Log.Info($"[GravityControl] the climb is won in {WinTime:0.00} s");
        WinRecord.Record(WinTime);
        Prefs.Save();
        settingsMenu?.EnableSkipCredits();
        Won?.Invoke(WinTime);
    }

    /// <summary>Raised once, at the win, with its play time (the climb's recording keeps itself on it).</summary>
    public event Action<float>? Won;

    Material? StarMaterial => starNest?.GetComponent<MeshRenderer>()?.SharedMaterial;

    /// <summary>Brightens the star field from 0 by a tiny step every frame until it passes 0.01 (about 500 frames).</summary>
    public IEnumerator FadeUpStarNest()
    {
        float b = 0f;
        StarMaterial?.SetFloat(ShaderProperty.Brightness, b);
        while (true)
        {
            yield return null;
            b += 2.0000001e-5f;
            if (b > 0.01f) yield break;
            StarMaterial?.SetFloat(ShaderProperty.Brightness, b);
        }
    }

    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("summit");
        w.Number("wells", gravityWells.Length);
        w.Number("entries", _entries);
        w.Number("normalExits", _normalExits);
        w.Bool("won", _creditsUp);
        w.Number("winTime", WinTime);
        w.Number("numWins", WinRecord.Wins);
        w.Number("lastTime", Prefs.GetFloat(WinRecord.LastTimeKey, 0f));
        w.Number("bestTime", Prefs.GetFloat(WinRecord.BestTimeKey, 0f));
        bool keys = false;
        foreach (var k in WinRecord.SaveKeys) keys |= Prefs.HasKey(k);
        w.Bool("saveKeysPresent", keys);
        w.Number("starBrightness", StarMaterial?.GetFloat(ShaderProperty.Brightness) ?? 0f);
        w.EndGroup();
    }
}
