using System.Collections;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Storage;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Mobile;

namespace Quarrivel.Game.Rig;

/// <summary>
/// Turns the player's pointer input into the hammer's motion: every frame the pointer is sampled into
/// an input velocity; every physics step the pointer body is moved by it (within reach of the rig,
/// drifting back to the head when the input is slow) and the hinge and slider motors are set so that
/// the hammer head follows the pointer. Sits on the rig's root, tagged "Player".
/// </summary>
public sealed class PlayerControl : Component, IReportContributor
{
    public const string TrackpadKey = "Trackpad";
    public const string AccelKey = "mobileAccel";

    public HingeJoint? hj;
    public SliderJoint? sj;
    public Transform? tip;
    public JointMotor hingeJointMotorValues;
    public JointMotor slider;
    public float deadzone = 0.5f;
    public Transform? fakeCursor;
    public Transform? potMesh;
    public Rigidbody? fakeCursorRB;
    public Vector2 cursorInputVelocity;
    public Vector2 prevCursorInputVelocity;
    public Vector2 prevMouseInput;
    public float mouseVelocityAverage;
    public float oldAngle;
    public float mouseSensitivity = 1f;
    public float angleEpsilon = 1f;
    public float pauseInputTimer;
    public bool mouseSnap;
    public bool trackpad;
    public Curve trackpadCurve = new(), mouseCurve = new(), mobileCurve = new(), mobileCurve60 = new(), stickCurve = new();
    public bool input_enabled;
    public bool loadedFromSave;
    public PolygonCollider? hammerCollider;
    public List<Collider> ghostedCols = new();
    public PoseControl? pose;
    public float mobileScreenDPIAdjust;
    public bool skipfirstMoveInput;
    public float rawInputScaling = 0.75f;
    public float cursorVelocityToWorldUnits = 1f;
    public float dpi = 400f;

    /// <summary>
    /// The density a mouse's motion is read at, whatever the screen reports (a desktop adaptation): a
    /// mouse moves pixels, not millimetres, so the same hand motion must move the pointer alike on a
    /// 96-dpi monitor and a 220-dpi laptop. Touches keep the screen's own density (<see cref="dpi"/>),
    /// where a finger's travel on the glass is what counts. The mouse curve is tuned at this density.
    /// </summary>
    public const float MouseReferenceDpi = 96f;

    /// <summary>
    /// The density the mouse is read at in rendering pixels: <see cref="MouseReferenceDpi"/> per pixel
    /// of the window. Below the window's resolution (the battery-saving display mode) the motion
    /// arrives scaled down with the image, and the density goes down with it, so the same hand motion
    /// moves the pointer alike in every display mode, as the lowered <see cref="dpi"/> keeps a
    /// finger's motion for touches.
    /// </summary>
    public static float MouseDpi(Display display) => MouseReferenceDpi * display.Height / display.WindowHeight;
    public SceneObject? highAccel, stdAccel, lowAccel, noAccel;
    public bool noAccelCurve;
    public MobileManager? mobileMan;
    public int sensitivityModifier;
    public Rigidbody[] AttachedRigidBodies = Array.Empty<Rigidbody>();
    public int originalHeight, originalWidth;
    public float originalDpi;
    public bool menuPause;
    public Vector2 mw;
    public long fixedFrameCounter;

    SpriteRenderer? _cursorSprite;
    Func<float, float>? _curve;
    // The steps the slider's law weakened or reversed the motor, counted where each begins.
    EventCounter? _sliderWeakened, _sliderReversed;
    bool _wasWeakened, _wasReversed;

    public bool IsInputIdle => Vector2.Approximately(cursorInputVelocity, Vector2.Zero);

    // ---- creation and start ---------------------------------------------------------------------

    protected override void OnCreate()
    {
        loadedFromSave = false;
        SaveScreenDimensions();
        dpi = Screen.Dpi;
        if (!(dpi > 0f))
        {
            var id = DeviceDisplay.deviceID;
            if (id != "iPhone10,3") Log.Error("Device " + id + " returned 0 dpi");
            Zorvik.ZorvikManager.Ensure().SubmitZorvikEvent("DpiZeroError");
            dpi = 400f;
        }
    }

    protected override void Start()
    {
        ghostedCols = new List<Collider>();
        hammerCollider = tip?.SceneObject.GetComponent<PolygonCollider>();
        cursorInputVelocity = Vector2.Zero;
        if (hj != null) hingeJointMotorValues = hj.Motor;
        if (sj != null) slider = sj.Motor;
        oldAngle = 0f;
        fakeCursorRB = fakeCursor?.SceneObject.GetComponent<Rigidbody>();
        _cursorSprite = fakeCursor?.SceneObject.GetComponent<SpriteRenderer>();
        mouseVelocityAverage = 0f;
        Input.State.PointerLocked = true;
        Input.State.PointerVisible = false;
        pauseInputTimer = 2f;
        mouseSnap = false;
        trackpad = !Prefs.HasKey(TrackpadKey) || Prefs.GetInt(TrackpadKey) == 1;
        mobileMan = SceneObject.FindWithTag("MobileManager")?.GetComponent<MobileManager>();
        mobileMan?.getDeviceScale();
        mobileScreenDPIAdjust = 300f / dpi;
        prevCursorInputVelocity = Vector2.Zero;
        cursorInputVelocity = Vector2.Zero;
        _curve = mobileCurve60.Evaluate;
        ApplyPreset(Prefs.GetInt(AccelKey, 1));
        _sliderWeakened = SceneObject.Runtime.Events.Counter("hammer.slider.weakened");
        _sliderReversed = SceneObject.Runtime.Events.Counter("hammer.slider.reversed");
    }

    /// <summary>Applies the stored preset number; any other value leaves the curves as authored.</summary>
    void ApplyPreset(int preset)
    {
        switch (preset)
        {
            case 0: setLowCurve(); break;
            case 1: setStandardCurve(); break;
            case 2: setHighCurve(); break;
            case 3: setNoCurve(); break;
        }
    }

    // ---- acceleration presets -------------------------------------------------------------------

    public void setLowCurve() => SetCurve(0, 2.0f, lowAccel);
    public void setStandardCurve() => SetCurve(1, 2.3f, stdAccel);
    public void setHighCurve() => SetCurve(2, 2.6f, highAccel);

    public void setNoCurve()
    {
        ShowIndicator(noAccel);
        noAccelCurve = true;
        Prefs.SetInt(AccelKey, 3);
        Prefs.Save();
    }

    void SetCurve(int preset, float v, SceneObject? indicator)
    {
        ShowIndicator(indicator);
        noAccelCurve = false;
        Rekey(mobileCurve, v);
        Rekey(mobileCurve60, v);
        Prefs.SetInt(AccelKey, preset);
        Prefs.Save();
    }

    /// <summary>The authored curves end in two keys at 80 and 100 that each preset replaces.</summary>
    static void Rekey(Curve c, float v)
    {
        c.RemoveKey(c.Length - 1);
        c.RemoveKey(c.Length - 1);
        c.AddKey(new Keyframe(80f, v, 0f, 0f));
        c.AddKey(new Keyframe(100f, v, 0f, 0f));
    }

    void ShowIndicator(SceneObject? shown)
    {
        foreach (var o in new[] { highAccel, stdAccel, lowAccel, noAccel }) o?.SetActive(o == shown);
    }

    // ---- operations -----------------------------------------------------------------------------

    public void SetSensitivity(float newSensitivity) => mouseSensitivity = newSensitivity;
    public void Pause() => menuPause = true;
    public void UnPause() => menuPause = false;
    public void PauseInput(float timeToPause) => pauseInputTimer = 2f * timeToPause;

    public void HammerReturn()
    {
        if (tip == null || !HammerLaw.HammerReturnSnaps(tip.Position.Y, Transform.Position.Y)) return;
        mouseSnap = true;
        fakeCursorRB?.MovePosition((Vector2)tip.Position);
    }

    public void GhostHammer(PolygonCollider otherCol)
    {
        ghostedCols.Add(otherCol);
        if (hammerCollider != null) SceneObject.Runtime.Physics.IgnoreCollision(hammerCollider, otherCol);
    }

    PoseControl? Pose => pose ??= SceneObject.GetComponentInChildren<PoseControl>(includeInactive: true);

    public void PlayOpeningAnimation() => SceneObject.GetComponentInChildren<PoseControl>(includeInactive: true)?.PlayOpeningAnimation();
    public void StartAnimator() => Pose?.StartAnimator();
    public void StopAnimator() => Pose?.StopAnimator();

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && IsActiveAndEnabled) StartRoutine(LockCursor());
    }

    public IEnumerator LockCursor()
    {
        yield return Wait.Seconds(0.1f);
        // An open menu keeps the pointer free (the focus may come back while it shows); closing it locks the pointer again.
        if (!menuPause) Input.State.PointerLocked = true;
    }

    public void SaveScreenDimensions()
    {
        originalHeight = Screen.Height;
        originalWidth = Screen.Width;
        originalDpi = Screen.Dpi;
        if (originalDpi < 1f) originalDpi = 400f;
    }

    /// <summary>
    /// Lowers the rendering resolution (display modes) and rescales the pointer of
    /// <paramref name="pointer"/> (the scene's, if it has one) so a motion keeps its speed in
    /// millimetres. The window keeps its full-screen state (a phone always runs full screen; a
    /// desktop window is the player's to size), and a ratio that changes nothing lets the image
    /// follow the window again, so resizing it or going full screen stays sharp.
    /// </summary>
    public static IEnumerator AdjustScreenResolution(float resRatio, PlayerControl? pointer)
    {
        if (pointer != null && (pointer.originalHeight <= 0 || pointer.originalWidth <= 0)) pointer.SaveScreenDimensions();
        int originalWidth = pointer?.originalWidth ?? Screen.Width, originalHeight = pointer?.originalHeight ?? Screen.Height;
        float originalDpi = pointer?.originalDpi ?? (Screen.Dpi < 1f ? 400f : Screen.Dpi);
        var (newWidth, newHeight) = HammerLaw.AdjustedResolution(originalWidth, originalHeight, resRatio);
        Log.Info("[ScreenRes] Original Screen {0}x{1}, dpi {2}", originalWidth, originalHeight, originalDpi);
        Log.Info("[ScreenRes] Changing Resolution to {0}x{1}", newWidth, newHeight);
        if (newWidth == originalWidth && newHeight == originalHeight) RenderWorld.Current.Display.FollowWindow();
        else Screen.SetResolution(newWidth, newHeight, Screen.FullScreen);
        yield return null;
        float dpi = originalDpi * ((float)Screen.Height / originalHeight);
        if (pointer != null) pointer.dpi = dpi;
        Log.Info("[ScreenRes] Expecting Screen.dpi to now be {0}", dpi);
        Log.Info("[ScreenRes] New Screen {0}x{1}, dpi {2}", Screen.Width, Screen.Height, Screen.Dpi);
    }

    // ---- every frame: input sampling --------------------------------------------------------------

    protected override void Update() => SampleInput(Input.State, Time.DeltaTime);

    public void SampleInput(InputState input, float frameTime)
    {
        if (mobileMan == null || !mobileMan.Ready) return;
        SampleOutcome outcome;
        Vector2 d;
        float t;
        // Touches while there are any, the mouse otherwise: a screen that was touched once is not a
        // touch screen for the rest of the run (a laptop has both, and so do touch stand-ins).
        bool touching = input.TouchCount > 0;
        if (touching)
        {
            outcome = HammerLaw.ClassifyTouches(input, out d, out t);
        }
        else if (input.PointerTakenByUI)
        {
            // A press the interface took (the pause button) is no drag: the hammer keeps still until
            // its release, and the pointer's history follows along so the next drag starts clean.
            prevMouseInput = input.PointerPosition;
            return;
        }
        else
        {
            outcome = HammerLaw.ClassifyMouse(input.PointerPosition, ref prevMouseInput,
                input.GetButtonDown(0), input.GetButtonUp(0), input.GetButton(0), out d);
            t = frameTime;
        }
        switch (outcome)
        {
            case SampleOutcome.Ignore:
                return;
            case SampleOutcome.Press:
                skipfirstMoveInput = true;
                return;
            case SampleOutcome.Hold:
                cursorInputVelocity = Vector2.Zero;
                return;
        }
        if (skipfirstMoveInput)
        {
            skipfirstMoveInput = false;
            return;
        }
        // A zero time step would make the speed infinite: such a sample is left out.
        var v = HammerLaw.SampleVelocity(d, t, touching ? dpi : MouseDpi(SceneObject.Runtime.Rendering.Display), mouseSensitivity, rawInputScaling, noAccelCurve ? null : _curve ?? mobileCurve60.Evaluate);
        if (v == null) return;
        prevCursorInputVelocity = cursorInputVelocity;
        cursorInputVelocity = HammerLaw.SmoothVelocity(prevCursorInputVelocity, v.Value);
    }

    // ---- every physics step: pointer and motors ---------------------------------------------------

    protected override void FixedStep()
    {
        fixedFrameCounter++;
        if (mobileMan == null || !mobileMan.Ready || menuPause) return;
        if (hj == null || sj == null || tip == null || fakeCursorRB == null) return;

        var control = (Vector2)Transform.Position;
        var pivot = (Vector2)hj.Transform.Position;
        var tipPos = (Vector2)tip.Position;
        float b, a;
        if (mouseSnap)
        {
            mouseSnap = false;
            b = 0f;
            a = 0f;
        }
        else
        {
            if (pauseInputTimer > 0f)
            {
                pauseInputTimer = MathF.Max(pauseInputTimer - 2f * Time.FixedDeltaTime, 0f);
                float c = HammerLaw.PauseFade(pauseInputTimer);
                cursorInputVelocity *= c;
                if (_cursorSprite != null) _cursorSprite.Color = new Color(1f, 0.9f, 0.8f, 0.2f * c);
                fakeCursorRB.MovePosition(tipPos);
                mouseVelocityAverage = 0f;
                mw = tipPos;
            }
            else if (pauseInputTimer < 0f)
            {
                throw new InvalidOperationException("pauseInputTimer cannot be less than 0");
            }
            else
            {
                mw = fakeCursorRB.Position;
            }

            mouseVelocityAverage = HammerLaw.NextVelocityAverage(mouseVelocityAverage, cursorInputVelocity);
            var pointer = fakeCursorRB.Position;
            var step = HammerLaw.StepPointer(pointer, cursorInputVelocity, mouseVelocityAverage, cursorVelocityToWorldUnits,
                control, pivot, tipPos, mw);
            fakeCursorRB.MovePosition(step.Target);
            fakeCursorRB.Velocity = step.Target - pointer;
            b = step.B;
            a = step.A;
        }

        hingeJointMotorValues.MotorSpeed = HammerLaw.HingeSpeed(pivot, mw, hj.ReferenceAngle, hj.JointAngle, angleEpsilon, deadzone, out float u);
        hj.Motor = hingeJointMotorValues;

        float sliderTorque = sj.GetReactionTorque();
        bool weakened = sliderTorque > HammerLaw.SliderWeakensAbove, reversed = sliderTorque > HammerLaw.SliderReversesAbove;
        if (weakened && !_wasWeakened) _sliderWeakened?.Add();
        if (reversed && !_wasReversed) _sliderReversed?.Add();
        _wasWeakened = weakened;
        _wasReversed = reversed;
        slider.MotorSpeed = HammerLaw.SliderSpeed(b, a, sliderTorque);
        sj.Motor = slider;

        oldAngle = u;
    }

    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("rig");
        var root = Transform.Position;
        w.Numbers("root", root.X, root.Y);
        var t = tip?.Position ?? root;
        w.Numbers("tip", t.X, t.Y);
        w.EndGroup();
    }
}

/// <summary>Puts the pointer body on the hammer head when the scene starts.</summary>
public sealed class FakeCursor : Component
{
    public Rigidbody? tip;
    public Rigidbody? rb;

    protected override void Start()
    {
        if (tip != null && rb != null) rb.MovePosition(tip.Position);
    }
}

/// <summary>The display's identity as the platform reports it; this desktop reports no model and scale 1.</summary>
public static class DeviceDisplay
{
    public static string deviceID => "";
    public static float scaleFactor => 1f;
}
