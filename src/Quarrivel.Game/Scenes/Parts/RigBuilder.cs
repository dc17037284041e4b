using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Rig;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>
/// The rig's tuning (docs/CONTENT.md explains each number). It starts from a prototype's tuning that
/// climbed a step, hooked an overhanging ledge, held a slope and kept still, scaled ×2 in every mass,
/// inertia and motor limit so that the strain model's 7000 and the slider's weakening above a
/// reaction torque of 5000 actually come into play.
/// </summary>
public static class RigTuning
{
    public const float Scale = 2f;
    public const float PotMass = 20f * Scale, BodyMass = 5f * Scale, ArmMass = 1f * Scale;
    public const float ShaftMass = 1.5f * Scale, GripMass = 0.5f * Scale, HeadMass = 4f * Scale;
    public const float ArmInertia = 5f * Scale, ShaftInertia = 2f * Scale, GripInertia = 0.5f * Scale, HeadInertia = 2f * Scale;
    public const float HingeTorque = 5000f * Scale;
    public const float SliderForce = 3000f * Scale;
    public const float HubTorque = 100f * Scale;
    public const float SliderMin = -1.70f, SliderMax = 0.45f;
    public const float HeadFriction = 1.0f, PotFriction = 0.35f, BodyFriction = 0.5f, TerrainFriction = 1.0f;
    public const float Deadzone = 0.5f;
    public static readonly Vector2 Gravity = new(0, -30f);

    /// <summary>
    /// What the contact handlers' per-frame travel tests are multiplied by for this rig (the swing
    /// whoosh's 1.5 units of head travel per frame). Our frames are 1/60 s and the hammer law caps
    /// the hinge at 800°/s within a reach of 3.5, so the head moves at most about 0.85 units per frame
    /// against the pot: 1.5 is never reached. At 0.4 the test sits at 0.6 units per frame (36 units a
    /// second), which fast swings pass and a careful climb almost never does. The speed, load and
    /// impulse thresholds are reached by this rig as they stand (docs/CONTENT.md lists the figures).
    /// </summary>
    public const float TravelPerFrameScale = 0.4f;

    /// <summary>The figure's head, a circle on its body, so a blow to the head region meets scenery.</summary>
    public const float FigureHeadRadius = 0.17f;
    public static readonly Vector2 FigureHeadCentre = new(0f, 0.4f);

    /// <summary>
    /// Speed-to-gain of the mouse (the length of the unshaped input velocity, about 1.1 per pixel per
    /// frame at 96 dpi): the pointer law already accelerates with the square of the speed, so the gain
    /// falls as the mouse speeds up; the two keys at 80 and 100 belong to the acceleration presets.
    /// </summary>
    public static Curve MouseCurve() => new(
        new Keyframe(0f, 0.11f), new Keyframe(2.3f, 0.11f), new Keyframe(11f, 0.088f), new Keyframe(45f, 0.055f),
        new Keyframe(80f, 2.3f), new Keyframe(100f, 2.3f));
}

/// <summary>
/// The rig's pose as authored, with the pot at the shore's spawn "Start": the six bodies in the rig's
/// hierarchy order, the two joints, the camera. <see cref="RigStart"/> places it at a level's spawn.
/// </summary>
public static class RigPose
{
    public static readonly Vector2[] Positions =
    {
        new(-44.292595f, -2.4218144f), new(-44.292595f, -1.8218141f), new(-44.292595f, -1.8218148f),
        new(-44.39062f, -1.7534542f), new(-43.430946f, -2.4262254f), new(-42.546608f, -3.046185f),
    };
    public static readonly float[] Angles = { -0.08937922f, 0f, -34.891838f, 145.10817f, 144.96793f, 144.96788f };
    public const float HingePos = -1109.8397f;
    public const float SliderPos = -0.7706918f;
    public static readonly Vector3 CamPos = new(-42.46717f, -1.342597f, -20f);
    /// <summary>The pot's turn about z as the save record keeps it (the same as <c>Angles[0]</c>, in 0…360).</summary>
    public const float RootTurn = 359.9106f;

    /// <summary>The hinge's reference angle that makes the arm's start angle read as the reset record's joint angle (mod 360).</summary>
    public static float HingeReference => Angles[2] - Angles[1] - (HingePos - 360f * MathF.Floor(HingePos / 360f) - 360f);

    /// <summary>Where the slider's axis starts on the arm, so that the start pose reads the reset record's translation.</summary>
    public static float SliderAnchorOnArm
    {
        get
        {
            var pivot = Positions[2];
            var axis = new Vector2(MathF.Cos(Angles[2] * Mathx.Deg2Rad), MathF.Sin(Angles[2] * Mathx.Deg2Rad));
            float shaftAlong = Vector2.Dot(Positions[3] - pivot, axis);
            return shaftAlong - SliderPos;
        }
    }
}

/// <summary>
/// The rig's start pose at a spawn: the authored pose moved by the spawn's offset from the pot's
/// authored place (at the shore's own spawn the offset is zero and the pose is the authored one to the
/// bit). The rig is built from it and the save manager's reset record is written from it.
/// </summary>
public sealed class RigStart
{
    /// <summary>At the spawn the pose was authored for.</summary>
    public static RigStart Authored { get; } = new(RigPose.Positions[0]);

    /// <summary>With the pot at <paramref name="spawn"/>.</summary>
    public static RigStart At(Vector2 spawn) => spawn == Authored.Spawn ? Authored : new(spawn);

    RigStart(Vector2 spawn)
    {
        var offset = spawn - RigPose.Positions[0];
        Positions = new Vector2[RigPose.Positions.Length];
        for (int i = 0; i < Positions.Length; i++) Positions[i] = RigPose.Positions[i] + offset;
        CamPos = RigPose.CamPos + new Vector3(offset.X, offset.Y, 0);
    }

    /// <summary>The six bodies' positions, in the rig's hierarchy order (the pot first).</summary>
    public Vector2[] Positions { get; }
    /// <summary>Their angles in degrees (a translation turns nothing).</summary>
    public float[] Angles => RigPose.Angles;
    public Vector3 CamPos { get; }
    public Vector2 Spawn => Positions[0];
}

/// <summary>What the rig builder made, for the scene and the tests.</summary>
public sealed class RigParts
{
    /// <summary>The pose it was built in.</summary>
    public required RigStart Start;
    public required SceneObject Root;
    public required PlayerControl Control;
    public required PoseControl Pose;
    public required SceneObject Pointer;
    public required Rigidbody Pot, Body, Arm, Shaft, Grip, Head;
    public required HingeJoint Hinge;
    public required SliderJoint Slider;
    public required HingeJoint Hub;
    public required RigBuilder.FigureBones Figure;
}

/// <summary>
/// Builds the rig as a scene editor would: the pot ("Player", tagged "Player") with its collider
/// "PotCollider"; the figure's body on a hub joint at the pot's centre, kept upright; the arm on the
/// hammer hinge at the shoulder; the shaft on the extension slider along the arm; the grip and the
/// head "Tip" welded to the shaft; and the pointer body outside the rig. The figure, pot and hammer
/// meshes hang under the bodies they follow.
/// </summary>
public static class RigBuilder
{
    static readonly Color Skin = new(0.86f, 0.7f, 0.56f);
    static readonly Color Shirt = new(0.24f, 0.36f, 0.33f);
    static readonly Color Bronze = new(0.5f, 0.36f, 0.2f);
    static readonly Color Wood = new(0.55f, 0.4f, 0.25f);
    static readonly Color Iron = new(0.33f, 0.33f, 0.36f);

    /// <summary>The pot's outline around its centre; its bottom is 0.848 below the centre.</summary>
    public static readonly Vector2[] PotOutline =
    {
        new(-0.5f, -0.848f), new(0.5f, -0.848f), new(0.62f, -0.6f), new(0.68f, -0.2f), new(0.72f, 0.3f),
        new(0.6f, 0.36f), new(-0.6f, 0.36f), new(-0.72f, 0.3f), new(-0.68f, -0.2f), new(-0.62f, -0.6f),
    };

    /// <summary>The hammer head in its own frame (x along the shaft towards the figure).</summary>
    public static readonly Vector2[] HeadOutline =
    {
        new(-0.16f, -0.25f), new(-0.11f, -0.3f), new(0.11f, -0.3f), new(0.16f, -0.25f),
        new(0.16f, 0.25f), new(0.11f, 0.3f), new(-0.11f, 0.3f), new(-0.16f, 0.25f),
    };

    /// <summary>Distance from the shaft's origin to the head's centre, along the shaft.</summary>
    public static float HeadAlongShaft => Vector2.Distance(RigPose.Positions[5], RigPose.Positions[3]);

    public static RigParts Build(LevelSpline? spline, Transform? interestingItems, RigStart? start = null)
    {
        start ??= RigStart.Authored;
        var P = start.Positions;
        var A = start.Angles;

        // The pot: the root.
        var root = new SceneObject("Player") { Tag = "Player", Layer = Layers.Player };
        Place(root.Transform, P[0], A[0]);
        var pot = Body(root, RigTuning.PotMass, null);
        var potCol = new SceneObject("PotCollider", root.Transform) { Layer = Layers.Player }.AddComponent<PolygonCollider>();
        potCol.Points = PotOutline;
        potCol.Material = new PhysicsMaterial(RigTuning.PotFriction);

        // The figure's body, upright on the hub.
        var body = Link("Dude", root.Transform, P[1], A[1], RigTuning.BodyMass, null, out var dude);
        body.FreezeRotation = true;
        var bodyCol = dude.AddComponent<BoxCollider>();
        bodyCol.Size = new Vector2(0.5f, 0.75f);
        bodyCol.Offset = new Vector2(0, 0.05f);
        bodyCol.Material = new PhysicsMaterial(RigTuning.BodyFriction);
        var figureHeadCol = dude.AddComponent<CircleCollider>();
        figureHeadCol.Radius = RigTuning.FigureHeadRadius;
        figureHeadCol.Offset = RigTuning.FigureHeadCentre;
        figureHeadCol.Material = bodyCol.Material;
        var hub = dude.AddComponent<HingeJoint>();
        hub.ConnectedBody = pot;
        hub.Anchor = (Vector2)dude.Transform.InverseTransformPoint(new Vector3(P[0], 0));
        hub.UseMotor = true;
        hub.Motor = new JointMotor(0f, RigTuning.HubTorque);

        // The arm on the hammer hinge; its object's position is the pivot.
        var arm = Link("Arm", dude.Transform, P[2], A[2], RigTuning.ArmMass, RigTuning.ArmInertia, out var armObj);
        var hj = armObj.AddComponent<HingeJoint>();
        hj.ConnectedBody = body;
        hj.ReferenceAngle = RigPose.HingeReference;
        hj.UseMotor = true;
        hj.Motor = new JointMotor(0f, RigTuning.HingeTorque);

        // The shaft on the slider; its axis points from the pivot outwards (the shaft's own −x).
        var shaft = Link("Shaft", armObj.Transform, P[3], A[3], RigTuning.ShaftMass, RigTuning.ShaftInertia, out var shaftObj);
        var shaftCol = shaftObj.AddComponent<BoxCollider>();
        float headAlong = HeadAlongShaft;
        shaftCol.Size = new Vector2(headAlong - 0.1f, 0.07f);
        shaftCol.Offset = new Vector2(-(headAlong - 0.1f) * 0.5f + 0.1f, 0);
        shaftCol.Material = new PhysicsMaterial(RigTuning.HeadFriction);
        var sj = shaftObj.AddComponent<SliderJoint>();
        sj.ConnectedBody = arm;
        sj.Angle = 180f;
        sj.Anchor = Vector2.Zero;
        sj.ConnectedAnchor = new Vector2(RigPose.SliderAnchorOnArm, 0);
        sj.UseLimits = true;
        sj.Limits = new JointLimits(RigTuning.SliderMin, RigTuning.SliderMax);
        sj.UseMotor = true;
        sj.Motor = new JointMotor(0f, RigTuning.SliderForce);

        // The grip and the head, welded to the shaft.
        var grip = Link("Grip", shaftObj.Transform, P[4], A[4], RigTuning.GripMass, RigTuning.GripInertia, out var gripObj);
        var gripWeld = gripObj.AddComponent<FixedJoint>();
        gripWeld.ConnectedBody = shaft;

        var head = Link("Tip", shaftObj.Transform, P[5], A[5], RigTuning.HeadMass, RigTuning.HeadInertia, out var tipObj);
        head.Bullet = true;
        var headCol = tipObj.AddComponent<PolygonCollider>();
        headCol.Points = HeadOutline;
        headCol.Material = new PhysicsMaterial(RigTuning.HeadFriction);
        var headWeld = tipObj.AddComponent<FixedJoint>();
        headWeld.ConnectedBody = shaft;

        // The rig never collides with itself; only the scenery stops it.
        var world = root.Runtime.Physics;
        var rigColliders = new Collider[] { potCol, bodyCol, figureHeadCol, shaftCol, headCol };
        for (int i = 0; i < rigColliders.Length; i++)
            for (int j = i + 1; j < rigColliders.Length; j++) world.IgnoreCollision(rigColliders[i], rigColliders[j]);

        // The pointer: outside the rig, placed (not flung), colliding with nothing.
        var pointer = new SceneObject("Pointer");
        pointer.Transform.Position = new Vector3(P[5], -1f);
        var pointerBody = pointer.AddComponent<Rigidbody>();
        pointerBody.BodyType = RigidbodyType.Kinematic;
        pointerBody.SleepingAllowed = false;
        var pointerSprite = pointer.AddComponent<SpriteRenderer>();
        pointerSprite.Sprite = Sprite.FromTexture(Artwork.Dot(32), 32f / 0.3f);
        pointerSprite.Color = new Color(1f, 0.9f, 0.8f, 0f);
        pointerSprite.SortingOrder = 100;
        pointer.AddComponent(new FakeCursor { tip = head, rb = pointerBody });

        // Meshes: the pot under the pot, the figure under its body, the hammer under the shaft.
        var potHub = new SceneObject("PotMeshHub", root.Transform);
        potHub.Transform.LocalPosition = new Vector3(0, 0, -0.52f);
        var potMesh = MeshObject("PotMesh", potHub.Transform, MeshBuilder.Extrude(PotOutline, 1.0f, Bronze, -0.5f), Vector3.Zero);
        potMesh.Tag = "PotMesh";

        var figure = BuildFigure(dude.Transform, out var f);
        var hammerHub = new SceneObject("HammerMeshHub", shaftObj.Transform);
        hammerHub.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        var shaftLength = headAlong + 0.2f;
        var shaftMesh = MeshObject("HammerShaft", hammerHub.Transform, MeshBuilder.Box(new Vector3(shaftLength, 0.06f, 0.06f), Wood),
            new Vector3(-shaftLength * 0.5f + 0.2f, 0, 0));
        shaftMesh.Tag = "HammerMesh";
        var headMesh = MeshObject("HammerHead", hammerHub.Transform, MeshBuilder.Extrude(HeadOutline, 0.3f, Iron, -0.15f), new Vector3(-headAlong, 0, 0));
        RigLook.Dress(potMesh, shaftMesh, headMesh);
        var gripRight = new SceneObject("GripCenterRight", hammerHub.Transform);
        gripRight.Transform.LocalPosition = new Vector3(-0.75f, 0, 0);
        var gripLeft = new SceneObject("GripCenterLeft", hammerHub.Transform);
        gripLeft.Transform.LocalPosition = new Vector3(-0.3f, 0, 0);

        var lookTarget = new SceneObject("LookTarget");
        lookTarget.Transform.Position = new Vector3(P[5], -0.5f);

        // The hammer control on the root.
        var pc = root.AddComponent(new PlayerControl
        {
            hj = hj, sj = sj, tip = tipObj.Transform, deadzone = RigTuning.Deadzone, fakeCursor = pointer.Transform,
            potMesh = potMesh.Transform, mobileCurve60 = RigTuning.MouseCurve(), mobileCurve = RigTuning.MouseCurve(),
            mouseCurve = RigTuning.MouseCurve(), trackpadCurve = RigTuning.MouseCurve(), stickCurve = RigTuning.MouseCurve(),
            AttachedRigidBodies = new[] { pot, body, arm, shaft, grip, head },
        });

        var anim = FigureAnimation.BodyController(f);
        var potAnim = FigureAnimation.PotController(potHub, potMesh.Transform);
        var pose = figure.AddComponent(new PoseControl
        {
            anim = anim, potAnim = potAnim, leftHand = f.LeftHand, rightHand = f.RightHand, leftElbow = f.LeftElbow, rightElbow = f.RightElbow,
            center = dude.Transform, handle = hammerHub.Transform, gripCenterLeft = gripLeft.Transform, gripCenterRight = gripRight.Transform,
            rightHandGripCenter = f.RightGrip, leftHandGripCenter = f.LeftGrip, slider = sj, hinge = hj, lookTarget = lookTarget.Transform,
            interestingItemParent = interestingItems, pc = pc, spline = spline, dudeMeshHub = figure.Transform, hammerMeshHub = hammerHub.Transform,
            potMeshHub = potHub.Transform, tip = tipObj.Transform,
        });
        anim.Bindings["blendAmt"] = v => pose.blendAmt = v;
        anim.Bindings["handBlend"] = v => pose.handBlend = v;
        f.Head.SceneObject.AddComponent(new HeadLook { target = lookTarget.Transform });

        return new RigParts
        {
            Start = start, Root = root, Control = pc, Pose = pose, Pointer = pointer, Pot = pot, Body = body, Arm = arm, Shaft = shaft, Grip = grip, Head = head,
            Hinge = hj, Slider = sj, Hub = hub, Figure = f,
        };
    }

    static void Place(Transform t, Vector2 position, float angle)
    {
        t.Position = new Vector3(position, 0);
        t.Rotation = Quaternion.Euler(0, 0, angle);
    }

    /// <summary>A link of the rig: its object under <paramref name="parent"/> at its pose, with its body.</summary>
    static Rigidbody Link(string name, Transform parent, Vector2 position, float angle, float mass, float? inertia, out SceneObject obj)
    {
        obj = new SceneObject(name, parent) { Layer = Layers.Player };
        Place(obj.Transform, position, angle);
        return Body(obj, mass, inertia);
    }

    static Rigidbody Body(SceneObject o, float mass, float? inertia)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        if (inertia is { } i) rb.Inertia = i;
        rb.SleepingAllowed = false;
        return rb;
    }

    static SceneObject MeshObject(string name, Transform parent, Mesh mesh, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.AddComponent<MeshRenderer>().Mesh = mesh;
        return o;
    }

    /// <summary>The figure's bones: what the pose solve and the animation move.</summary>
    public sealed class FigureBones
    {
        /// <summary>The face's blend shapes sit at <see cref="FaceBuilder"/>'s indices.</summary>
        public required MeshRenderer Face;
        public required Transform Torso, Neck, Head, LeftShoulder, RightShoulder, LeftElbow, RightElbow, LeftHand, RightHand, LeftGrip, RightGrip;
    }

    /// <summary>The figure: torso, a head, upper arms on the shoulders, forearms from the elbows, hands with grip points.</summary>
    static SceneObject BuildFigure(Transform dude, out FigureBones bones)
    {
        var figure = new SceneObject("Figure", dude) { Tag = "PlayerMesh" };
        figure.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        var torso = MeshObject("Torso", figure.Transform, MeshBuilder.Box(new Vector3(0.42f, 0.62f, 0.3f), Shirt), new Vector3(0, -0.1f, 0));
        // The head hangs from the neck at the torso's top: the neck trembles, the head turns to look
        // within the neck's frame, and neither overwrites the other.
        var neck = new SceneObject("Neck", torso.Transform);
        neck.Transform.LocalPosition = new Vector3(0, 0.31f, 0);
        var head = MeshObject("Head", neck.Transform, MeshBuilder.Sphere(0.17f, Skin), new Vector3(0, 0.19f, 0));
        MeshObject("Nose", head.Transform, MeshBuilder.Sphere(0.045f, Skin), new Vector3(0.15f, 0, -0.04f));
        var faceObj = new SceneObject("Face", head.Transform);
        var face = faceObj.AddComponent<MeshRenderer>();
        face.Mesh = FaceBuilder.Build().Mesh;

        Transform Arm(string side, float z, out Transform elbow, out Transform hand, out Transform grip, Vector3 gripReset)
        {
            var shoulder = new SceneObject(side + "Shoulder", torso.Transform);
            shoulder.Transform.LocalPosition = new Vector3(0, 0.25f, z);
            MeshObject(side + "UpperArm", shoulder.Transform, MeshBuilder.Cylinder(0.055f, 0.3f, Skin, 10), new Vector3(0, -0.15f, 0));
            var e = new SceneObject(side + "Elbow", shoulder.Transform);
            e.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
            MeshObject(side + "Forearm", e.Transform, MeshBuilder.Cylinder(0.045f, 0.522f, Skin, 10), new Vector3(0, 0.261f, 0));
            var h = new SceneObject(side + "Hand", e.Transform);
            h.Transform.LocalPosition = new Vector3(0, 0.522f, 0);
            MeshObject(side + "Fist", h.Transform, MeshBuilder.Sphere(0.07f, Skin), new Vector3(0, 0.12f, 0));
            var g = new SceneObject(side + "HandGripCenter", h.Transform);
            g.Transform.LocalPosition = gripReset;
            elbow = e.Transform; hand = h.Transform; grip = g.Transform;
            return shoulder.Transform;
        }

        var ls = Arm("Left", 0.16f, out var le, out var lh, out var lg, new Vector3(0, 0.182f, 0.09f));
        var rs = Arm("Right", -0.16f, out var re, out var rh, out var rg, new Vector3(0, 0.171f, 0.063f));
        bones = new FigureBones
        {
            Torso = torso.Transform, Neck = neck.Transform, Head = head.Transform, Face = face, LeftShoulder = ls, RightShoulder = rs, LeftElbow = le, RightElbow = re,
            LeftHand = lh, RightHand = rh, LeftGrip = lg, RightGrip = rg,
        };
        return figure;
    }
}

/// <summary>Turns the head towards the look target, within a neck's reach.</summary>
public sealed class HeadLook : Component
{
    public Transform? target;
    public float maxTurn = 70f;

    protected override void LateUpdate()
    {
        if (target == null || Transform.Parent == null) return;
        var local = Transform.Parent.InverseTransformPoint(target.Position) - Transform.LocalPosition;
        float yaw = Mathx.Clamp(MathF.Atan2(local.Y, MathF.Abs(local.X) + 1e-4f) * Mathx.Rad2Deg, -maxTurn, maxTurn);
        // Looking left, the head is mirrored rather than turned half round: turned, its face would
        // end up on the far side of the head, out of the camera's sight.
        bool left = local.X < 0;
        var s = Transform.LocalScale;
        float sx = MathF.Abs(s.X) * (left ? -1f : 1f);
        if (sx != s.X) Transform.LocalScale = new Vector3(sx, s.Y, s.Z);
        Transform.LocalRotation = Quaternion.Euler(0, 0, left ? -yaw : yaw);
    }
}
