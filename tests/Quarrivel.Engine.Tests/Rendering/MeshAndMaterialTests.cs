/*
 * Checks generated meshes, blend shapes, and the way renderers own materials and property
 * overrides. The mesh tests verify geometry by its properties, such as area, winding, bounds and
 * normal direction, rather than by fixed vertex lists. The renderer tests create a Runtime first
 * because they build scene objects. Ownership is the common thread in the rest: reading Material
 * gives a renderer a private copy, SetPropertyBlock copies the block, and a property bag keeps
 * reusing its own vector buffer.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;

namespace Quarrivel.Engine.Tests.Rendering;

public class MeshAndMaterialTests
{
    /// <summary>
    /// The last value is the triangle count of one cap. A simple outline with n corners splits into
    /// n - 2 triangles, so 4, 6 and 8 corners give 2, 4 and 6.
    /// </summary>
    public static TheoryData<string, Vector2[], int> Outlines => new()
    {
        { "square clockwise", new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) }, 2 },
        { "L shape", new Vector2[] { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) }, 4 },
        { "comb with a deep notch", new Vector2[] { new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) }, 6 },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Extruded_outlines_cover_their_area_and_face_outwards(string what, Vector2[] outline, int capTriangles)
    {
        // A negative signed area means clockwise, and such an outline is reversed before
        // Triangulate gets it. Extrude below receives the outline as listed, so it has to cope
        // with either direction.
        var tri = MeshBuilder.Triangulate(MeshBuilder.SignedArea(outline) < 0 ? outline.Reverse().ToArray() : outline);
        Assert.True(tri.Count / 3 == capTriangles, what);
        // With the front at z = -1 and a depth of 2 the back lies at z = 1, which the bounds check
        // at the end confirms.
        var m = MeshBuilder.Extrude(outline, 2f, Color.White, front: -1f);
        float capArea = 0;
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            var n = (m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]]).Normalized;
            // The operand order matches triangles wound clockwise as seen from outside; swapping
            // it would flip the sign and fail correct meshes. The length of the product is twice
            // the triangle's area, hence the 0.5 below.
            var f = Vector3.Cross(c - a, b - a);
            Assert.True(Vector3.Dot(f, n) > 0, $"{what}: triangle {i / 3} winds against its normal");
            // Adds up only triangles facing -z, the front cap. Their sum must equal the outline's
            // area: 1 for the square, 3 for the L and 7 for the comb, so a triangle laid across a
            // notch would show.
            if (n.Z < -0.9f) capArea += f.Length * 0.5f;
        }
        Assert.Equal(MathF.Abs(MeshBuilder.SignedArea(outline)), capArea, 3);
        Assert.Equal(-1f, m.Bounds.Min.Z, 4);
        Assert.Equal(1f, m.Bounds.Max.Z, 4);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    public void Solids_point_their_normals_away_from_the_centre(string kind)
    {
        var m = kind switch
        {
            "box" => MeshBuilder.Box(new Vector3(1, 2, 3), Color.White),
            "sphere" => MeshBuilder.Sphere(1, Color.White),
            _ => MeshBuilder.Cylinder(0.5f, 2, Color.White),
        };
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Colors.Length);
        // This works because the solids are convex and centred on the origin, so a vertex position
        // also points outwards. The small negative limit allows for rounding.
        for (int i = 0; i < m.VertexCount; i++)
            Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i]) >= -1e-4f, $"{kind} vertex {i}");
        Assert.All(m.Triangles, ix => Assert.InRange(ix, 0, m.VertexCount - 1));
    }

    [Fact]
    public void Blend_shape_weights_mix_offsets_per_hundred()
    {
        var m = MeshBuilder.Quad(1, 1, Color.White);
        var up = Enumerable.Repeat(new Vector3(0, 1, 0), 4).ToArray();
        var right = Enumerable.Repeat(new Vector3(2, 0, 0), 4).ToArray();
        m.AddBlendShape("up", up);
        m.AddBlendShape("right", right);
        _ = new Runtime();
        var r = new SceneObject("face").AddComponent<MeshRenderer>();
        r.Mesh = m;
        int v0 = r.WeightsVersion;
        r.SetBlendShapeWeight(0, 50);
        r.SetBlendShapeWeight(1, 100);
        r.SetBlendShapeWeight(7, 100); // no such shape: ignored
        // The version rises once for each of the two accepted weights; the unknown index 7 must
        // not change it.
        Assert.Equal(v0 + 2, r.WeightsVersion);
        var outp = new Vector3[4];
        m.Deform(r.BlendShapeWeights, outp);
        // Weights are percentages: 50 of (0, 1, 0) adds 0.5 to y and 100 of (2, 0, 0) adds 2 to x.
        // Both are added to the unchanged base vertex.
        Assert.Equal(m.Vertices[0] + new Vector3(2, 0.5f, 0), outp[0]);
        Assert.Equal(0f, r.GetBlendShapeWeight(7));
        // A shape needs one offset per vertex, and three do not match the quad's four.
        Assert.Throws<ArgumentException>(() => m.AddBlendShape("bad", new Vector3[3]));
    }

    [Fact]
    public void Property_blocks_override_by_name_and_a_renderer_copies_its_shared_material_on_demand()
    {
        _ = new Runtime();
        var shared = new Material("Sprite");
        shared.SetColor("_FogColor", new Color(1, 0, 0, 1));
        var a = new SceneObject("a").AddComponent<SpriteRenderer>();
        var b = new SceneObject("b").AddComponent<SpriteRenderer>();
        a.SharedMaterial = shared; b.SharedMaterial = shared;
        // Reading Material makes the private copy, so the green colour goes into that copy and b
        // still sees red in the shared material.
        a.Material.SetColor("_FogColor", new Color(0, 1, 0, 1));
        // Set by name and read through ShaderProperty, so both ways must lead to the same
        // property.
        Assert.Equal(new Color(1, 0, 0, 1), b.SharedMaterial!.GetColor(ShaderProperty.FogColor));
        Assert.NotSame(shared, a.SharedMaterial);
        var own = a.Material;
        Assert.Same(own, a.Material);           // copied once, then kept
        a.SharedMaterial = shared;               // handing it a shared one again...
        Assert.NotSame(shared, a.Material);      // ...means the next private use copies again
        Assert.Equal("Sprite", a.Material.Shader);

        var block = new MaterialPropertyBlock();
        b.GetPropertyBlock(block);
        // GetPropertyBlock fills the block passed in; it stays empty because b has no overrides
        // yet.
        Assert.True(block.IsEmpty);
        block.SetVectorArray("_Nearest", new[] { new Vector4(1, 2, 3, 0), default, default, default });
        block.SetFloat("_Tint", 0.5f);
        b.SetPropertyBlock(block);
        block.SetFloat("_Tint", 0.9f); // the renderer kept its own copy
        Assert.Equal(0.5f, b.PropertyBlock!.GetFloat(ShaderProperty.Tint));
        Assert.Equal(new Vector4(1, 2, 3, 0), b.PropertyBlock.GetVectorArray("_Nearest")![0]);
        // A colour that was never set reads as white instead of failing.
        Assert.Equal(Color.White, b.PropertyBlock.GetColor("_Missing"));
    }

    [Fact]
    public void Setting_a_vector_array_of_the_same_length_reuses_its_buffer()
    {
        var bag = new MaterialPropertyBlock();
        var values = new Vector4[4];
        bag.SetVectorArray(ShaderProperty.Nearest, values);
        // The bag hands out its own buffer here, not a copy, which is why the last assertion can
        // see later values through this reference.
        var first = bag.GetVectorArray(ShaderProperty.Nearest);
        var windows = new long[3]; // one clean window of three: a runtime one-off is not the bag's
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Only the contents change and the length stays at 4, so the values must be copied
            // into the existing buffer. The last pass leaves X at 99.
            for (int i = 0; i < 100; i++) { values[0].X = i; bag.SetVectorArray(ShaderProperty.Nearest, values); }
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Contains(0L, windows);
        Assert.Same(first, bag.GetVectorArray(ShaderProperty.Nearest));
        Assert.Equal(99, first![0].X);
    }
}
