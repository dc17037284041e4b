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
                    Color32 c = p.Color.WithAlpha(a);
                    var h = p.Size * 0.5f;
                    var dx = right * h;
                    var dy = up * h;
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Corner(p.Position - dx - dy, 0, 0);
                    Corner(p.Position + dx - dy, 1, 0);
                    Corner(p.Position + dx + dy, 1, 1);
                    Corner(p.Position - dx + dy, 0, 1);
                    dump?.Quad(Gl3(p.Position - dx - dy), Gl3(p.Position + dx - dy), Gl3(p.Position + dx + dy), Gl3(p.Position - dx + dy), new Raylib_cs.Color(c.R, c.G, c.B, c.A));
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

    static void Corner(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}
