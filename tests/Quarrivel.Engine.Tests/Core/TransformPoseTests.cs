/*
 * Checks the world position, rotation and scale a transform hands out against a fresh walk up its
 * parent chain, compared bit by bit. Build makes a three-level chain plus a separate root, Apply
 * makes one named change to it, and Mismatch reports the first part that differs. Each test reads
 * every pose before the change and again after it, since a stale value can only show up where one
 * was kept.
 */
namespace Quarrivel.Engine.Tests.Core;

/// <summary>
/// World poses are kept between reads; every change to a transform or an ancestor must drop the kept
/// values of the whole subtree, and a kept value must be bit for bit what walking the chain gives.
/// </summary>
public class TransformPoseTests
{
    /// <summary>The chain walked afresh, with the same operations in the same order as the transform's own derivation.</summary>
    internal static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Walk(Transform t)
    {
        // A transform without a parent has its local values as its world pose, which ends the
        // recursion.
        if (t.Parent == null) return (t.LocalPosition, t.LocalRotation, t.LocalScale);
        var (p, r, s) = Walk(t.Parent);
        // The local offset is scaled, then turned, then added to the parent's position. For mid,
        // (0.3, 1.7, 0) times root's scale (2, 0.5, 1) is (0.6, 0.85, 0), which is turned by 33
        // degrees and added to (1.5, -2, 0.25). Regrouping these operations can change the
        // rounding, and the comparison allows none.
        return (p + r * Vector3.Scale(s, t.LocalPosition), r * t.LocalRotation, Vector3.Scale(s, t.LocalScale));
    }

    /// <summary>
    /// Comparing bits is stricter than ==: 0 and -0 count as different, while a NaN equals a NaN
    /// with the same bits.
    /// </summary>
    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
    static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    /// <summary>Null when <paramref name="t"/>'s world pose is exactly the walked one, else what differs.</summary>
    internal static string? Mismatch(Transform t)
    {
        var (p, r, s) = Walk(t);
        if (!Same(t.Position, p)) return $"{t.SceneObject.Name}: position {t.Position} kept, {p} walked";
        if (!Same(t.Rotation, r)) return $"{t.SceneObject.Name}: rotation {t.Rotation} kept, {r} walked";
        if (!Same(t.LossyScale, s)) return $"{t.SceneObject.Name}: scale {t.LossyScale} kept, {s} walked";
        return null;
    }

    sealed record Tree(Transform Root, Transform Mid, Transform Leaf, Transform Other)
    {
        public IEnumerable<Transform> All => new[] { Root, Mid, Leaf, Other };
    }

    static Tree Build()
    {
        new Runtime().MakeCurrent();
        var root = new SceneObject("root").Transform;
        root.Position = new Vector3(1.5f, -2, 0.25f);
        root.Rotation = Quaternion.Euler(0, 0, 33);
        // The uneven scale above turned children makes the order of scaling and turning matter;
        // with equal factors a wrong order could go unnoticed.
        root.LocalScale = new Vector3(2, 0.5f, 1);
        var mid = new SceneObject("mid", root).Transform;
        mid.LocalPosition = new Vector3(0.3f, 1.7f, 0);
        mid.LocalRotation = Quaternion.Euler(0, 0, -71);
        mid.LocalScale = new Vector3(1.25f, 1.25f, 1);
        var leaf = new SceneObject("leaf", mid).Transform;
        leaf.LocalPosition = new Vector3(-0.9f, 0.4f, 0.1f);
        leaf.LocalRotation = Quaternion.Euler(0, 0, 12);
        var other = new SceneObject("other").Transform;
        other.Position = new Vector3(-5, 3, 0);
        other.Rotation = Quaternion.Euler(0, 0, 90);
        return new Tree(root, mid, leaf, other);
    }

    /// <summary>
    /// Every name here needs a case with the same text in Apply, whose default branch throws for
    /// one it does not know.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "root moved", "root turned", "root scaled", "mid placed in the world", "mid turned in the world",
        "leaf moved locally", "mid moved to other, keeping its pose", "mid moved to other, keeping its local values",
        "mid let go of", "root translated", "leaf placed and turned at once", "leaf turned by angles",
    };

    static void Apply(string change, Tree t)
    {
        switch (change)
        {
            case "root moved": t.Root.Position = new Vector3(7, 1, 0); break;
            case "root turned": t.Root.Rotation = Quaternion.Euler(0, 0, -140); break;
            case "root scaled": t.Root.LocalScale = new Vector3(0.3f, 3, 1); break;
            case "mid placed in the world": t.Mid.Position = new Vector3(-2.2f, 0.7f, 0); break;
            case "mid turned in the world": t.Mid.Rotation = Quaternion.Euler(0, 0, 5); break;
            case "leaf moved locally": t.Leaf.LocalPosition = new Vector3(2, 2, 0); break;
            case "mid moved to other, keeping its pose": t.Mid.SetParent(t.Other); break;
            case "mid moved to other, keeping its local values": t.Mid.SetParent(t.Other, keepWorld: false); break;
            case "mid let go of": t.Mid.SetParent(null); break;
            case "root translated": t.Root.Translate(new Vector3(0.5f, -0.25f, 0)); break;
            case "leaf placed and turned at once": t.Leaf.SetPositionAndRotation(new Vector3(3, 3, 0), Quaternion.Euler(0, 0, 200)); break;
            case "leaf turned by angles": t.Leaf.LocalEulerAngles = new Vector3(0, 0, 77); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_every_kept_pose_is_the_walked_one(string change)
    {
        var t = Build();
        // Read everything first, so each transform holds a kept pose the change must drop.
        foreach (var x in t.All) Assert.Null(Mismatch(x));
        // Leaf is the one to watch because it hangs below both root and mid, so a change to any of
        // the three should reach it.
        var before = (t.Leaf.Position, t.Leaf.Rotation);
        Apply(change, t);
        foreach (var x in t.All) Assert.Null(Mismatch(x));
        // In these two cases mid keeps its world pose and leaf with it, so leaf is not required to
        // move.
        bool keepsPose = change is "mid moved to other, keeping its pose" or "mid let go of";
        if (!keepsPose) Assert.NotEqual(before, (t.Leaf.Position, t.Leaf.Rotation));
        // A second change after the first was read.
        t.Root.Position += new Vector3(1, 1, 0);
        foreach (var x in t.All) Assert.Null(Mismatch(x));
    }

    [Fact]
    public void A_destroyed_object_cut_from_its_parent_reads_its_own_local_pose()
    {
        var t = Build();
        foreach (var x in t.All) Assert.Null(Mismatch(x));
        SceneObject.Destroy(t.Mid.SceneObject);
        Runtime.Current!.RunFrame(1 / 60.0);
        Assert.Null(t.Mid.Parent);
        // With its parent gone, mid's walk ends at once at its local values; a world pose kept
        // from its time under root would differ from them.
        foreach (var x in t.All) Assert.Null(Mismatch(x));
    }
}
