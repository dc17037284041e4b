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

    public static void Paint(ECamera cam, IReadOnlyList<ParticleEmitter> emitters)
    {
        if (emitters.Count == 0) return;
        var rot = cam.Transform.Rotation;
        var right = rot * Vector3.Right;
        var up = rot * Vector3.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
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
                for (int i = start; i < end; i++)
                {
                    ref readonly var p = ref particles[i];
                    float a = emitter.AlphaOf(p);
                    if (a <= 0f) continue;
                    var h = p.Size * 0.5f;
                    if (emitter.Shape == ParticleShape.Quad)
                    {
                        Color32 c = p.Color.WithAlpha(a);
                        var dx = right * h;
                        var dy = up * h;
                        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                        Corner(p.Position - dx - dy, 0, 0);
                        Corner(p.Position + dx - dy, 1, 0);
                        Corner(p.Position + dx + dy, 1, 1);
                        Corner(p.Position - dx + dy, 0, 1);
                    }
                    else Piece(emitter.Shape, p, a, h, right, up);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// A shard or a flake, drawn as a quad whose corners make its shape: a shard is an irregular
    /// sliver that tumbles as it flies, catching the light on one face and then the other; a flake a
    /// small turning diamond, brighter at its heart.
    /// </summary>
    static void Piece(ParticleShape shape, in Particle p, float alpha, float h, Vector3 right, Vector3 up)
    {
        // A number of its own for each particle (its randomised lifetime), so its shape holds from frame to frame.
        float seed = p.Lifetime * 7919.13f;
        seed -= MathF.Floor(seed);
        float age = p.Lifetime - p.Remaining;
        float spin = (seed - 0.5f) * 14f;
        float angle = seed * 6.283f + age * spin;
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        var ax = right * cs + up * sn;
        var ay = up * cs - right * sn;
        if (shape == ParticleShape.Shard)
        {
            float light = 0.6f + 0.55f * MathF.Abs(MathF.Sin(angle * 1.7f + seed * 3f));
            var lit = new Engine.Color(p.Color.R * light, p.Color.G * light, p.Color.B * light, alpha);
            var dim = new Engine.Color(p.Color.R * light * 0.7f, p.Color.G * light * 0.7f, p.Color.B * light * 0.7f, alpha);
            float l = h * (1.1f + seed), w = h * (0.55f + 0.3f * (1f - seed));
            Color32 c0 = lit, c1 = dim;
            Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Corner(p.Position + ax * l, 0, 0);
            Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Corner(p.Position + ay * w, 1, 0);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Corner(p.Position - ax * l * 0.6f, 1, 1);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Corner(p.Position - ay * w * 0.8f + ax * 0.1f * l, 0, 1);
        }
        else
        {
            Color32 heart = p.Color.WithAlpha(alpha), edge = p.Color.WithAlpha(alpha * 0.35f);
            Rlgl.Color4ub(edge.R, edge.G, edge.B, edge.A); Corner(p.Position + ax * h, 0, 0);
            Rlgl.Color4ub(heart.R, heart.G, heart.B, heart.A); Corner(p.Position + ay * h * 0.8f, 1, 0);
            Rlgl.Color4ub(edge.R, edge.G, edge.B, edge.A); Corner(p.Position - ax * h, 1, 1);
            Rlgl.Color4ub(heart.R, heart.G, heart.B, heart.A); Corner(p.Position - ay * h * 0.8f, 0, 1);
        }
    }

    static void Corner(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}
