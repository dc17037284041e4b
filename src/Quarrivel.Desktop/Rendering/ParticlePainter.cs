using Quarrivel.Engine;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Rendering;
using Raylib_cs;
using ECamera = Quarrivel.Engine.Rendering.Camera;

namespace Quarrivel.Desktop.Rendering;

/// <summary>
/// Draws every live particle of the enabled emitters as a small quad facing the camera, through
/// raylib's vertex batch (no buffers of our own, nothing allocated per frame). Particles are thrown
/// from contact points at depth 0, inside the extruded scenery's depth range, so they draw without
/// the depth test: over the surface they came off, as debris flying towards the viewer would.
/// </summary>
static class ParticlePainter
{
    /// <summary>Quads per batch check, well inside raylib's default batch.</summary>
    const int Chunk = 256;

    public static void Paint(ECamera cam, IReadOnlyList<ParticleEmitter> emitters, FrameDump? dump = null)
    {
        if (emitters.Count == 0) return;
        var rot = cam.Transform.Rotation;
        var right = rot * Vector3.Right;
        var up = rot * Vector3.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (dump != null) { dump.Add(FrameDump.Op.Flush); dump.Switch(FrameDump.Op.DepthTest, false); dump.Add(FrameDump.Op.BackfaceCullingOff); }
        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            if (!emitter.IsActiveAndEnabled || (cam.CullingMask & Layers.MaskOf(emitter.SceneObject.Layer)) == 0) continue;
            var particles = emitter.Particles;
            for (int start = 0; start < particles.Length; start += Chunk)
            {
                int end = Math.Min(particles.Length, start + Chunk);
                Rlgl.CheckRenderBatchLimit((end - start) * 4);
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
                dump?.Add(FrameDump.Op.QuadsBegin, end - start);
                for (int i = start; i < end; i++)
                {
                    ref readonly var p = ref particles[i];
                    float a = emitter.AlphaOf(p);
                    if (a <= 0f) continue;
                    var h = p.Size * 0.5f;
                    Color32 c;
                    Vector3 c0, c1, c2, c3;
                    if (emitter.Shape == ParticleShape.Quad)
                    {
                        c = p.Color.WithAlpha(a);
                        var dx = right * h;
                        var dy = up * h;
                        c0 = p.Position - dx - dy; c1 = p.Position + dx - dy; c2 = p.Position + dx + dy; c3 = p.Position - dx + dy;
                    }
                    else Piece(emitter.Shape, p, a, h, right, up, out c, out c0, out c1, out c2, out c3);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Corner(c0, 0, 0);
                    Corner(c1, 1, 0);
                    Corner(c2, 1, 1);
                    Corner(c3, 0, 1);
                    dump?.Quad(Gl3(c0), Gl3(c1), Gl3(c2), Gl3(c3), new Raylib_cs.Color(c.R, c.G, c.B, c.A));
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                dump?.Add(FrameDump.Op.QuadsEnd);
            }
        }
        Rlgl.DrawRenderBatchActive();
        dump?.Add(FrameDump.Op.Flush);
    }

    static System.Numerics.Vector3 Gl3(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// A shard or a flake as a quad whose corners make its shape. A shard is an irregular sliver that
    /// tumbles as it flies, its shade rising and falling as its faces turn to the light; a flake a small
    /// turning diamond. Each particle's own randomised lifetime seeds its shape, so it holds from frame to frame.
    /// </summary>
    static void Piece(ParticleShape shape, in Particle p, float alpha, float h, Vector3 right, Vector3 up,
        out Color32 colour, out Vector3 c0, out Vector3 c1, out Vector3 c2, out Vector3 c3)
    {
        float seed = p.Lifetime * 7919.13f;
        seed -= MathF.Floor(seed);
        float age = p.Lifetime - p.Remaining;
        float angle = seed * 6.283f + age * (seed - 0.5f) * 14f;
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        var ax = right * cs + up * sn;
        var ay = up * cs - right * sn;
        if (shape == ParticleShape.Shard)
        {
            float light = 0.55f + 0.6f * MathF.Abs(MathF.Sin(angle * 1.7f + seed * 3f));
            colour = new Engine.Color(p.Color.R * light, p.Color.G * light, p.Color.B * light, alpha);
            float l = h * (1.1f + seed), w = h * (0.55f + 0.3f * (1f - seed));
            c0 = p.Position + ax * l; c1 = p.Position + ay * w; c2 = p.Position - ax * l * 0.6f; c3 = p.Position - ay * w * 0.8f + ax * (0.1f * l);
        }
        else
        {
            colour = p.Color.WithAlpha(alpha);
            c0 = p.Position + ax * h; c1 = p.Position + ay * (h * 0.8f); c2 = p.Position - ax * h; c3 = p.Position - ay * (h * 0.8f);
        }
    }

    static void Corner(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}
