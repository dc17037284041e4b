/*
 * Checks the face mesh on its own and then on the rig in the main scene. The first class sets
 * blend shape weights on a renderer, deforms the mesh into an array and compares the vertices of
 * each named part, found through the start and count in Parts, with the shape at rest. The second
 * class builds the whole scene, runs frames and reads the weights the voice has set and how neck
 * and head hang together. Both rely on the index constants in FaceBuilder, so a shape that changes
 * its slot shows up here.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Scenes.Parts;

namespace Quarrivel.Game.Tests.Contact;

/// <summary>The face mesh's shapes by index, and the face and neck as the voice finds them on the rig.</summary>
public class FigureFaceTests
{
    static readonly string[] AllParts = { "LeftEye", "RightEye", "LeftBrow", "RightBrow", "Mouth" };

    static (FaceBuilder.Face face, MeshRenderer renderer) Face()
    {
        // Made before the scene object and not kept, since nothing below takes a reference to it.
        new Runtime();
        var face = FaceBuilder.Build();
        var r = new SceneObject("face").AddComponent<MeshRenderer>();
        r.Mesh = face.Mesh;
        return (face, r);
    }

    /// <summary>
    /// Fills a new array on each call, so a result taken earlier can still be compared after the
    /// weights change.
    /// </summary>
    static Vector3[] Deformed(MeshRenderer r)
    {
        var output = new Vector3[r.Mesh!.VertexCount];
        r.Mesh.Deform(r.BlendShapeWeights, output);
        return output;
    }

    /// <summary>
    /// Names the parts with at least one vertex off its rest place; it does not say how many moved.
    /// The limit of 1e-5 keeps float rounding from counting as movement.
    /// </summary>
    static HashSet<string> MovedParts(FaceBuilder.Face face, Vector3[] deformed)
    {
        var moved = new HashSet<string>();
        foreach (var (name, (start, count)) in face.Parts)
            for (int i = start; i < start + count; i++)
                if (Vector3.Distance(deformed[i], face.Mesh.Vertices[i]) > 1e-5f) { moved.Add(name); break; }
        return moved;
    }

    /// <summary>
    /// The part's extent in y. The part must have vertices: with a count of 0 the start values
    /// would give negative infinity.
    /// </summary>
    static float Height(FaceBuilder.Face face, Vector3[] v, string part)
    {
        var (start, count) = face.Parts[part];
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = start; i < start + count; i++) { lo = MathF.Min(lo, v[i].Y); hi = MathF.Max(hi, v[i].Y); }
        return hi - lo;
    }

    /// <summary>
    /// Works as Height does but along z, the axis on which the mouth narrows under strain.
    /// </summary>
    static float Width(FaceBuilder.Face face, Vector3[] v, string part)
    {
        var (start, count) = face.Parts[part];
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = start; i < start + count; i++) { lo = MathF.Min(lo, v[i].Z); hi = MathF.Max(hi, v[i].Z); }
        return hi - lo;
    }

    [Theory]
    [InlineData(FaceBuilder.LeftEyeShut, new[] { "LeftEye" })]
    [InlineData(FaceBuilder.RightEyeShut, new[] { "RightEye" })]
    [InlineData(FaceBuilder.MouthOpen, new[] { "Mouth" })]
    [InlineData(FaceBuilder.Strain, new[] { "LeftBrow", "RightBrow", "LeftEye", "RightEye", "Mouth" })]
    [InlineData(0, new string[0])]
    [InlineData(15, new string[0])]
    [InlineData(17, new string[0])]
    [InlineData(39, new string[0])]
    public void A_weight_at_an_index_moves_exactly_its_parts(int index, string[] parts)
    {
        // The rows with an empty list name slots that must accept a full weight without moving any
        // part.
        var (face, r) = Face();
        r.SetBlendShapeWeight(index, 100);
        // A set has no order, so both sides are sorted. The comparison then fails for a missing
        // part as well as for an extra one.
        Assert.Equal(parts.OrderBy(p => p), MovedParts(face, Deformed(r)).OrderBy(p => p));
    }

    [Fact]
    public void The_mesh_has_every_slot_so_the_voice_s_indices_hold()
    {
        var (face, _) = Face();
        Assert.Equal(FaceBuilder.ShapeCount, face.Mesh.BlendShapes.Count);
        Assert.Equal(FaceBuilder.LeftEyeShut, face.Mesh.BlendShapeIndex("eyeShut_L"));
        Assert.Equal(FaceBuilder.RightEyeShut, face.Mesh.BlendShapeIndex("eyeShut_R"));
        Assert.Equal(FaceBuilder.MouthOpen, face.Mesh.BlendShapeIndex("mouthOpen"));
        Assert.Equal(FaceBuilder.Strain, face.Mesh.BlendShapeIndex("strain"));
        // No two shapes may share a name, or a lookup by name could not tell their slots apart.
        Assert.Equal(FaceBuilder.ShapeCount, face.Mesh.BlendShapes.Select(s => s.Name).Distinct().Count());
    }

    [Fact]
    public void Shapes_do_what_they_are_named_for_and_scale_with_the_weight()
    {
        var (face, r) = Face();
        var rest = Deformed(r);

        r.SetBlendShapeWeight(FaceBuilder.LeftEyeShut, 100);
        r.SetBlendShapeWeight(FaceBuilder.RightEyeShut, 50);
        var blink = Deformed(r);
        Assert.True(Height(face, blink, "LeftEye") < Height(face, rest, "LeftEye") * 0.1f);
        // A full weight takes away 95% of the eye's height, so a weight of 50 leaves 1 − 0.95 ×
        // 0.5 = 0.525 of it. The left eye at 100 keeps 0.05, which is under the tenth allowed
        // above.
        Assert.Equal(Height(face, rest, "RightEye") * (1 - 0.95f * 0.5f), Height(face, blink, "RightEye"), 4);

        // Weights stay on the renderer until they are set again, so each goes back to 0 before the
        // next shape is measured.
        r.SetBlendShapeWeight(FaceBuilder.LeftEyeShut, 0);
        r.SetBlendShapeWeight(FaceBuilder.RightEyeShut, 0);
        r.SetBlendShapeWeight(FaceBuilder.MouthOpen, 100);
        var open = Deformed(r);
        Assert.True(Height(face, open, "Mouth") > Height(face, rest, "Mouth") * 3);

        r.SetBlendShapeWeight(FaceBuilder.MouthOpen, 0);
        r.SetBlendShapeWeight(FaceBuilder.Strain, 100);
        var strain = Deformed(r);
        Assert.True(Width(face, strain, "Mouth") < Width(face, rest, "Mouth") * 0.6f);
        // Every vertex of both brows must sink, not just their average. Deforming keeps the vertex
        // order, so the same index can be compared.
        foreach (var brow in new[] { "LeftBrow", "RightBrow" })
        {
            var (start, count) = face.Parts[brow];
            for (int i = start; i < start + count; i++) Assert.True(strain[i].Y < rest[i].Y, $"{brow} vertex {i} did not drop");
        }
    }
}

/// <summary>The face and neck on the rig in the main scene, driven by the voice.</summary>
public class FigureFaceSceneTests
{
    [Fact]
    public void The_first_frame_blinks_both_eyes_of_the_rig_s_face_shut()
    {
        var rt = new Runtime();
        var parts = MainScene.Build(rt);
        var voice = parts.Contact!.Voice;
        // The voice must hold the rig's own face renderer, or the weights read below would belong
        // to another mesh.
        Assert.Same(parts.Rig.Figure.Face, voice.skin);
        rt.RunFrame(1.0 / 60);
        var skin = voice.skin!;
        Assert.Equal(100f, skin.GetBlendShapeWeight(FaceBuilder.LeftEyeShut));
        Assert.Equal(100f, skin.GetBlendShapeWeight(FaceBuilder.RightEyeShut));
        // The blink has already loaded the timer for the next one, so the second frame goes on
        // opening the eyes and starts no new blink.
        Assert.InRange(voice.blinkTimer, 3f, 4f);
        rt.RunFrame(1.0 / 60);
        // Half open one frame later: the lids come up over several frames, not at once.
        Assert.Equal(50f, skin.GetBlendShapeWeight(FaceBuilder.LeftEyeShut), 3);
        Assert.Equal(50f, skin.GetBlendShapeWeight(FaceBuilder.RightEyeShut), 3);
    }

    [Fact]
    public void The_neck_carries_the_head_and_keeps_its_tremble_pose_while_the_head_looks()
    {
        var rt = new Runtime();
        var parts = MainScene.Build(rt);
        var voice = parts.Contact!.Voice;
        var f = parts.Rig.Figure;
        Assert.Same(f.Neck.SceneObject, voice.neck);
        Assert.Same(f.Neck, f.Head.Parent);
        Assert.Same(f.Torso, f.Neck.Parent);
        Assert.True(f.Face.Transform.IsChildOf(f.Head));
        // Half a second of frames, so that the voice and the look have both had time to act on the
        // pose.
        for (int i = 0; i < 30; i++) rt.RunFrame(1.0 / 60);
        Assert.Equal(6.784f, f.Neck.LocalEulerAngles.X, 2);
        // The head's own rotation is the look's (a turn about y and z keeps the depth axis level), not the neck's tilt.
        float tilt = (f.Head.LocalRotation * Vector3.Forward).Y;
        Assert.True(MathF.Abs(tilt) < 1e-3f, $"the head's local rotation tilts its depth axis by {tilt}");
        // On a level torso a tilt of 6.784° gives the depth axis a y of about sin 6.784° = 0.118,
        // so 0.05 leaves room for the body's own lean.
        Assert.True(MathF.Abs((f.Head.Rotation * Vector3.Forward).Y) > 0.05f, "the neck's tilt does not reach the head");
    }
}
