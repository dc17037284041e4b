using System.Collections;
using System.Globalization;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;

namespace Quarrivel.Game.Rig;

/// <summary>
/// A hidden control: ten taps on it switch the drag mode on or off (and the count starts again); it
/// swells for half a second of real time to say so. Disabling the control forgets the taps.
/// </summary>
public sealed class CheatDragControl : Component
{
    public CheatDragRuntime? cheatDragRuntime;
    public int tapCount;

    public const int Taps = 10;
    bool _listening;

    protected override void OnEnable() => tapCount = 0;

    protected override void Start()
    {
        if (_listening) return;
        _listening = true;
        GetComponent<UiButton>()?.OnClick.AddListener(Click);
    }

    /// <summary>One click on the element.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled) return;
        tapCount++;
        if (tapCount < Taps) return;
        tapCount = 0;
        if (cheatDragRuntime != null)
        {
            var o = cheatDragRuntime.SceneObject;
            o.SetActive(!o.ActiveSelf);
            Log.Info("[ZorvikDebug] Drag cheat is " + (o.ActiveSelf ? "ACTIVATED" : "DEACTIVATED"));
        }
        StartRoutine(IndicateActivated());
    }

    IEnumerator IndicateActivated()
    {
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        yield return Wait.RealSeconds(0.5f);
        Transform.LocalScale = scale;
    }
}

/// <summary>
/// The drag mode: while it is on, a second finger pulls the rig root towards itself with gravity off;
/// the drag may go on with that finger alone once the first lifts, and gravity returns when it lifts.
/// </summary>
public sealed class CheatDragRuntime : Component
{
    public PlayerControl? player;
    public float Power = 2f;
    public bool isDragging;
    public Vector3 targetPlayerWorldPoint;
    public int? fingerId;

    Rigidbody? Root => player?.GetComponent<Rigidbody>();

    protected override void Update()
    {
        var input = Input.State;
        Touch touch;
        if (input.TouchCount >= 2)
        {
            if (!isDragging)
            {
                if (Root is { } rb) rb.GravityScale = 0;
                fingerId = input.GetTouch(1).FingerId;
            }
            isDragging = true;
            if (!Find(input, out touch)) return;
        }
        else if (input.TouchCount == 1 && fingerId != null && Find(input, out touch)) { }
        else
        {
            if (isDragging && Root is { } rb) rb.GravityScale = 1;
            isDragging = false;
            fingerId = null;
            return;
        }
        var cam = Camera.Main;
        if (cam == null || player == null) return;
        var w = cam.ScreenToWorldPoint(new Vector3(touch.Position.X, touch.Position.Y, 0));
        targetPlayerWorldPoint = new Vector3(w.X, w.Y, player.Transform.Position.Z);
    }

    bool Find(InputState input, out Touch touch)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId == fingerId) { touch = t; return true; }
        }
        touch = default;
        return false;
    }

    protected override void FixedStep()
    {
        if (!isDragging || Root is not { } rb) return;
        float k = Math.Clamp(Time.FixedDeltaTime * Power, 0f, 1f);
        var p = rb.Position;
        rb.MovePosition(p + ((Vector2)targetPlayerWorldPoint - p) * k);
    }
}

/// <summary>
/// The sections' spawn points for development: every object under this one (itself included), in
/// name order. Left and right choose one; inside the editor the rig is then moved there.
/// </summary>
public sealed class DebugSpawn : Component
{
    public List<Transform> spawners = new();
    public int currentSpawner;
    public SceneObject? player;
    public int prevSpawner;
    public bool timeToGo;

    protected override void Start()
    {
        spawners.Clear();
        Collect(Transform);
        spawners.Sort(static (a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name));
        currentSpawner = 0;
        if (player == null) return;
        float best = 9999f;
        var at = player.Transform.Position;
        for (int i = 0; i < spawners.Count; i++)
        {
            float d = (spawners[i].Position - at).LengthSquared;
            if (d < best) { best = d; currentSpawner = i; }
        }
        prevSpawner = currentSpawner;
    }

    void Collect(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        spawners.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    public void GoLeft()
    {
        if (spawners.Count == 0) return;
        timeToGo = true;
        currentSpawner = (spawners.Count + currentSpawner - 1) % spawners.Count;
    }

    public void GoRight()
    {
        if (spawners.Count == 0) return;
        timeToGo = true;
        currentSpawner = (currentSpawner + 1) % spawners.Count;
    }

    protected override void Update()
    {
        if (!SceneObject.Runtime.Application.IsEditor) return;
        if (currentSpawner != prevSpawner && timeToGo && player != null && currentSpawner < spawners.Count)
        {
            RigMover.MoveRoot(player, spawners[currentSpawner].Position);
            timeToGo = false;
        }
        prevSpawner = currentSpawner;
        var input = Input.State;
        if (input.GetKeyDown(Key.Left)) GoLeft();
        else if (input.GetKeyDown(Key.Right)) GoRight();
    }
}

/// <summary>A panel of the pointer's tuning controls; a layout with no behaviour of its own.</summary>
public sealed class DebugPanel : Component
{
    public PlayerControl? player;
    public UiSlider? velocityToWorldSlider, rawInputSlider;
    public TextLabel? velocityToWorldValue, rawInputValue, sensitivityValue;
    public UiToggle? expInputToggle, smoothInputToggle, smoothOutputToggle, multOutputVelocityAverage, multOutputTimeDelta;
}

/// <summary>The touch test scene's readouts: the first touch's position and the screen's density.</summary>
public sealed class ZorvikControlsTest : Component
{
    public TextLabel? label, dpiLabel;

    protected override void Start()
    {
        Log.Info("[NewScene] dpi1 = " + Screen.Dpi.ToString(CultureInfo.InvariantCulture));
        Screen.SetResolution(Screen.Width / 4, Screen.Height / 4, true, 60);
        Log.Info("[NewScene] dpi2 = " + Screen.Dpi.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        var input = Input.State;
        if (label != null)
        {
            if (input.TouchCount == 0) label.Text = "no touch";
            else
            {
                var p = input.GetTouch(0).Position;
                label.Text = string.Format(CultureInfo.InvariantCulture, "{0} x {1}", p.X, p.Y);
            }
        }
        if (dpiLabel != null) dpiLabel.Text = Screen.Dpi.ToString(CultureInfo.InvariantCulture);
    }
}
