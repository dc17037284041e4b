/*
 * Start copies the spline's control points and gathers the glance items once; after that
 * LateUpdate runs PoseUpdate each frame on those copies. The steps inside PoseUpdate depend on
 * their order: hand offsets are reset, the animator advances over them, the hammer mesh takes its
 * depth from the resulting right hand, and SolveGrip corrects the arms last. The blendAmt field
 * weighs the animator's layers, while handBlend separately weighs the solved arms against the
 * animated ones. PoseMath supplies the depth and the values behind the two animation parameters.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Physics;

namespace Quarrivel.Game.Rig;

/// <summary>
/// Dresses the flat physics rig with the figure's body: every frame, after all per-frame handlers, it
/// moves the head's look target, places the figure and pot in depth from the level spline, feeds the
/// hammer's angle and extension to the body's animation and pulls both hands onto the hammer's grip
/// points. It also plays the opening wake-up, which hands over from the animated to the solved hands.
/// </summary>
public sealed class PoseControl : Component
{
    public object? wakeup;
    public FigureAnimator? anim;
    public FigureAnimator? potAnim;
    public Transform? leftHand, rightHand;
    public Transform? leftElbow, rightElbow;
    public Transform? center;
    public Transform? handle;
    public Transform? gripCenterLeft, gripCenterRight;
    public Transform? rightHandGripCenter, leftHandGripCenter;
    public SliderJoint? slider;
    public HingeJoint? hinge;
    public Vector3 off;
    public Transform? lookTarget;
    public Transform? lookOverride;
    public float timeSinceOverride;
    public Vector3 lookVel;
    public Transform[] interestingItems = Array.Empty<Transform>();
    public Transform? interestingItemParent;
    public bool animating;
    public float blendAmt;
    public float handBlend;
    public PlayerControl? pc;
    public LevelSpline? spline;
    public Transform? dudeMeshHub, hammerMeshHub, potMeshHub;
    public float dudePotOffset = 0.02f;
    public Transform? tip;
    /// <summary>
    /// Local positions written back before each animator step, because SolveGrip moves the hands in
    /// world space and its shift would otherwise carry into the next frame.
    /// </summary>
    public Vector3 leftHandReset, rightHandReset, leftGripCenterReset, rightGripCenterReset;
    public Vector3[] controlPoints = Array.Empty<Vector3>();

    public const string AnimationLayer = "Animation";
    /// <summary>
    /// Added to the body mesh's position to get the point from which glance distances are measured.
    /// </summary>
    static readonly Vector3 GlancePoint = new(2, 2, 0);

    protected override void Start()
    {
        lookOverride = null;
        timeSinceOverride = 0f;
        lookVel = Vector3.Zero;
        var items = new List<Transform>();
        // The markers under the parent, depth first. The parent itself is left out: it only holds
        // them, it stands wherever the container was put (the world's origin), and as the first
        // candidate it would win every glance near there, so the figure kept staring at nothing.
        if (interestingItemParent != null && interestingItemParent.SceneObject.ActiveInHierarchy)
            for (int i = 0; i < interestingItemParent.ChildCount; i++) CollectActive(interestingItemParent.GetChild(i), items);
        interestingItems = items.ToArray();
        handBlend = 1f;
        leftHandReset = new Vector3(0, 0.522f, 0);
        rightHandReset = new Vector3(0, 0.522f, 0);
        leftGripCenterReset = new Vector3(0, 0.182f, 0.09f);
        rightGripCenterReset = new Vector3(0, 0.171f, 0.063f);
        if (spline != null)
        {
            // The spline may not have been built yet when this runs. The points are copied once,
            // so later changes to the spline do not reach the depth placement.
            if (!spline.Ready) spline.Rebuild();
            controlPoints = new Vector3[spline.ControlPointCount];
            for (int i = 0; i < controlPoints.Length; i++) controlPoints[i] = spline.ControlPointPosition(i);
        }
        // Two updates of zero length pose the figure at once without advancing the animation or
        // the glance timer; the second starts from the depths and elbow turns the first left.
        PoseUpdate(0f);
        PoseUpdate(0f);
    }

    static void CollectActive(Transform t, List<Transform> into)
    {
        // An inactive object hides its whole subtree. The order of the list matters, since
        // UpdateLook takes the first item in range.
        if (!t.SceneObject.ActiveInHierarchy) return;
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) CollectActive(t.GetChild(i), into);
    }

    public void PlayOpeningAnimation()
    {
        animating = true;
        blendAmt = 1f;
        // Zero leaves the arms as animated; Start's value of 1 puts them fully on the grip points.
        handBlend = 0f;
        if (anim != null)
        {
            for (int i = 0; i < anim.LayerCount; i++) anim.SetLayerWeight(i, anim.LayerName(i) == AnimationLayer ? 1f : 0f);
            anim.SetTrigger("WakeUp");
        }
        potAnim?.Play("Rattle");
        if (pc != null) pc.pauseInputTimer = 12f;
        PoseUpdate(0f);
        PoseUpdate(0f);
    }

    public void StartAnimator() => anim?.SceneObject.SetActive(true);
    /// <summary>
    /// With its object off the animator gets no parameters or steps, but PoseUpdate still resets
    /// the hands and solves the grip.
    /// </summary>
    public void StopAnimator() => anim?.SceneObject.SetActive(false);

    public void EnableHammer(bool enable)
    {
        var rb = tip?.SceneObject.GetComponent<Rigidbody>();
        if (rb != null) rb.Simulated = enable;
    }

    /// <summary>
    /// For points (0,0,1) and (10,0,3) and a position at x 4, y 0, the projection falls at 0.4,
    /// giving depth 1.8 − 0.5 = 1.3.
    /// </summary>
    public float GetNearestSplineZ(Vector3 pos) => PoseMath.GetNearestSplineZ(controlPoints, pos);

    protected override void LateUpdate() => PoseUpdate(Time.DeltaTime);

    /// <summary>One pose update with a frame time step of <paramref name="dt"/>.</summary>
    public void PoseUpdate(float dt)
    {
        UpdateLook(dt);

        // Depth placement.
        float a = hinge?.JointAngle ?? 0f;
        // A single point would serve as both ends of the segment and divide by its zero length, so
        // without two points the meshes keep their depth.
        if (center != null && controlPoints.Length >= 2)
        {
            float z = GetNearestSplineZ(center.Position);
            if (dudeMeshHub != null) { var p = dudeMeshHub.Position; dudeMeshHub.Position = new Vector3(p.X, p.Y, z); }
            if (potMeshHub != null) { var p = potMeshHub.Position; potMeshHub.Position = new Vector3(p.X, p.Y, z - dudePotOffset); }
        }

        float x = 0f;
        // With limits −1 and 2, a translation of 1 gives −0.5 and one of −0.5 gives 0.5. The limit
        // on the side in use must not be zero; a translation of 0 counts as the upper side.
        if (slider != null) x = PoseMath.ExtensionFraction(slider.JointTranslation, slider.Limits.Min, slider.Limits.Max);

        bool animatorOn = anim != null && anim.IsActiveAndEnabled;
        if (animating && animatorOn)
        {
            if (blendAmt <= 0f)
            {
                animating = false;
                anim!.StopPlayback();
            }
            else
            {
                // At blendAmt 0.25 the "Animation" layer weighs 0.25 and the others 0.75.
                for (int i = 0; i < anim!.LayerCount; i++) anim.SetLayerWeight(i, anim.LayerName(i) == AnimationLayer ? blendAmt : 1f - blendAmt);
            }
        }

        if (leftHand != null) leftHand.LocalPosition = leftHandReset;
        if (rightHand != null) rightHand.LocalPosition = rightHandReset;
        if (leftHandGripCenter != null) leftHandGripCenter.LocalPosition = leftGripCenterReset;
        if (rightHandGripCenter != null) rightHandGripCenter.LocalPosition = rightGripCenterReset;

        if (animatorOn)
        {
            float meshZ = hammerMeshHub != null ? hammerMeshHub.LocalEulerAngles.Z : 0f;
            // With no reference angle or mesh turn, a joint angle of −90 gives 0, 90 gives −1, and
            // 100 wraps round to about 0.94.
            anim!.SetFloat("Angle", PoseMath.AngleParameter(a, hinge?.ReferenceAngle ?? 0f, meshZ));
            anim.SetFloat("Extension", x * -0.25f);
            anim.Advance(dt);
        }

        if (hammerMeshHub != null && rightHandGripCenter != null)
        {
            var p = hammerMeshHub.Position;
            // Read after the animator's step, so the depth belongs to this frame's hand.
            hammerMeshHub.Position = new Vector3(p.X, p.Y, rightHandGripCenter.Position.Z);
        }

        SolveGrip();
    }

    void UpdateLook(float dt)
    {
        // Counts from the last switch in either direction, as it is zeroed both when a glance
        // starts and when it ends.
        timeSinceOverride += dt;
        if (lookTarget == null) return;
        var hub = (dudeMeshHub?.Position ?? Vector3.Zero) + GlancePoint;
        var rng = Rng.Shared;
        if (lookOverride == null)
        {
            if (tip != null) lookTarget.Position = Vector3.SmoothDamp(lookTarget.Position, tip.Position, ref lookVel, 0.2f, dt);
            // The chance scales with the time step, so the rate does not depend on frame rate:
            // after five seconds, a try comes about every two seconds on average.
            if (rng.Value() < 0.5f * dt && timeSinceOverride > 5f)
            {
                foreach (var item in interestingItems)
                {
                    // Within 10 units. The first match in list order wins, even if another is
                    // nearer.
                    if ((item.Position - hub).LengthSquared < 100f)
                    {
                        lookOverride = item;
                        timeSinceOverride = 0f;
                        break;
                    }
                }
            }
        }
        else
        {
            lookTarget.Position = Vector3.SmoothDamp(lookTarget.Position, lookOverride.Position, ref lookVel, 0.2f, dt);
            if (rng.Value() < 0.5f * dt && timeSinceOverride > 1f)
            {
                lookOverride = null;
                timeSinceOverride = 0f;
            }
            else if ((lookOverride.Position - hub).LengthSquared > 150f)
            {
                // About 12.2 units, beyond the 10 that start a glance, so an item near the edge
                // does not flick on and off. This exit does not wait for the one-second minimum.
                lookOverride = null;
                timeSinceOverride = 0f;
            }
        }
    }

    void SolveGrip()
    {
        if (leftHand == null || rightHand == null || leftElbow == null || rightElbow == null
            || leftHandGripCenter == null || rightHandGripCenter == null || gripCenterLeft == null || gripCenterRight == null) return;

        // World poses before solving: the hand rotations are restored in each pass, and all six
        // values are the starting end of the final blend.
        var animLeftHandRot = leftHand.Rotation; var animRightHandRot = rightHand.Rotation;
        var animLeftElbowRot = leftElbow.Rotation; var animRightElbowRot = rightElbow.Rotation;
        var animLeftHandPos = leftHand.Position; var animRightHandPos = rightHand.Position;

        for (int pass = 0; pass < 3; pass++)
        {
            // Shifts the hand by the gap between its own grip centre and the target on the hammer.
            leftHand.Position = leftHand.Position - (leftHandGripCenter.Position - gripCenterLeft.Position);
            rightHand.Position = rightHand.Position - (rightHandGripCenter.Position - gripCenterRight.Position);
            // Turns the elbow so that its local up axis points at the moved hand. This can carry
            // the hand along, which is why the steps repeat to shrink the remaining gap.
            leftElbow.Rotation = leftElbow.Rotation * Quaternion.FromToRotation(Vector3.Up, leftElbow.InverseTransformPoint(leftHand.Position));
            rightElbow.Rotation = rightElbow.Rotation * Quaternion.FromToRotation(Vector3.Up, rightElbow.InverseTransformPoint(rightHand.Position));
            leftHand.Rotation = animLeftHandRot;
            rightHand.Rotation = animRightHandRot;
        }

        float h = handBlend;
        // Elbows are blended before hands, because turning an elbow afterwards would move a hand
        // parented below it.
        leftElbow.Rotation = Quaternion.Slerp(animLeftElbowRot, leftElbow.Rotation, h);
        rightElbow.Rotation = Quaternion.Slerp(animRightElbowRot, rightElbow.Rotation, h);
        leftHand.Position = Vector3.Lerp(animLeftHandPos, leftHand.Position, h);
        rightHand.Position = Vector3.Lerp(animRightHandPos, rightHand.Position, h);
        leftHand.Rotation = Quaternion.Slerp(animLeftHandRot, leftHand.Rotation, h);
        rightHand.Rotation = Quaternion.Slerp(animRightHandRot, rightHand.Rotation, h);
    }
}
