using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;

namespace Quarrivel.Game.Rig;

/// <summary>
/// One of a pair of areas that move the rig sideways to the other's x, keeping its height and depth,
/// with the camera and the pointer keeping their offsets, so that the jump does not show. Arriving
/// inside the partner does not send the rig back: the partner stays off until the rig has left it.
/// Only the rig root's own collider counts, not those of its parts.
/// </summary>
public sealed class Teleporter : Component
{
    public Transform? targetX;
    public SceneObject? player;
    public bool shouldTeleport;
    public bool shouldEnable;
    public bool enableTeleport;
    public Transform? cursor;

    /// <summary>Jumps made since the scene started (the report's events).</summary>
    public int teleports;

    protected override void Start()
    {
        shouldTeleport = false;
        shouldEnable = false;
        enableTeleport = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (enableTeleport && player != null && other.SceneObject == player) shouldTeleport = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (player != null && other.SceneObject == player) shouldEnable = true;
    }

    protected override void LateUpdate()
    {
        if (shouldEnable)
        {
            shouldEnable = false;
            enableTeleport = true;
        }
        if (!shouldTeleport || player == null || targetX == null) return;
        if (targetX.SceneObject.GetComponent<Teleporter>() is { } partner) partner.enableTeleport = false;
        var cam = Camera.Main?.Transform;
        var at = player.Transform.Position;
        var camOffset = cam != null ? cam.Position - at : Vector3.Zero;
        var cursorOffset = cursor != null ? cursor.Position - at : Vector3.Zero;
        var to = new Vector3(targetX.Position.X, at.Y, at.Z);
        RigMover.MoveRoot(player, to);
        if (cam != null) cam.Position = to + camOffset;
        if (cursor != null) RigMover.MoveObject(cursor.SceneObject, to + cursorOffset);
        enableTeleport = false;
        shouldTeleport = false;
        shouldEnable = true;
        teleports++;
    }
}

/// <summary>Keeps an object at the level spline's depth for its place along the climb.</summary>
public sealed class SplineSnapper : Component
{
    public LevelSpline? levelSpline;

    protected override void Update()
    {
        if (levelSpline == null) return;
        var p = Transform.Position;
        float f = levelSpline.NearestParameter(p);
        Transform.Position = new Vector3(p.X, p.Y, levelSpline.PositionAt(f).Z);
    }
}

/// <summary>Copies another object's rotation and position (all three axes) every frame, after everything else moved.</summary>
public sealed class Match2DTransform : Component
{
    public Transform? target;

    protected override void LateUpdate()
    {
        if (target == null) return;
        Transform.Rotation = target.Rotation;
        Transform.Position = target.Position;
    }
}

#pragma warning disable CS8981 // the scenes know this component by its lower-case name
/// <summary>A target for the scene's editing aids; it does nothing.</summary>
public sealed class follow : Component
{
    public Transform? target;
}
#pragma warning restore CS8981

/// <summary>
/// Moves a rig as one: its root object and every body under it keep their offsets from the root
/// and their velocities, the way a parent transform carries its children.
/// </summary>
public static class RigMover
{
    public static void MoveRoot(SceneObject root, Vector3 to)
    {
        var from = root.Transform.Position;
        var d = new Vector2(to.X - from.X, to.Y - from.Y);
        // The root first: moving it carries the children's transforms, which their own bodies then overwrite.
        var own = root.GetComponent<Rigidbody>();
        if (own != null) own.Position += d;
        else root.Transform.Position = to;
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>())
            if (rb != own) rb.Position += d;
    }

    /// <summary>Moves one object, through its body when it has one.</summary>
    public static void MoveObject(SceneObject o, Vector3 to)
    {
        if (o.GetComponent<Rigidbody>() is { } rb) rb.Position = new Vector2(to.X, to.Y);
        o.Transform.Position = to;
    }
}
