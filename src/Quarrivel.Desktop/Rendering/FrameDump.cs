using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Quarrivel.Desktop.Rendering;

/// <summary>
/// One frame's drawing exactly as the renderer handed it to raylib: where it drew (the window or an
/// off-screen image), viewports, clears, GL state switches, matrices, uniform values, meshes with their
/// model matrices and textures, particles, the interface's glyphs, rectangles and images, and the
/// copy to the window. Nothing of the engine is kept, only raylib's own values, so a plain loop of
/// raylib calls can draw the same frame again (the render benchmark's reference).
/// </summary>
sealed unsafe class FrameDump
{
    public enum Op : byte
    {
        /// <summary>Start drawing into off-screen image I0 (0 or 1).</summary>
        BeginImage,
        EndImage,
        /// <summary>Start drawing into the window's back buffer.</summary>
        BeginWindow,
        /// <summary>Copy off-screen image I0 over the whole window (the dump's image and window sizes).</summary>
        CopyToWindow,
        /// <summary>Swap buffers.</summary>
        Present,
        Viewport, Scissor, ScissorOff,
        /// <summary>Clear colour and depth to Color.</summary>
        Clear,
        ClearDepth,
        Flush,
        DepthTest, DepthMask, ColorBlend, BackfaceCullingOff,
        Projection, ModelView,
        /// <summary>Uniform at location I0 of Shader: I1 values of type I2, bytes from I3 in <see cref="Data"/>.</summary>
        Uniform,
        /// <summary>Mesh with Matrix as its model, through Shader, texture I0, colour Color.</summary>
        Mesh,
        /// <summary>Post pass: draws image I0 through Shader into the current image (I1 × I2).</summary>
        PostPass,
        /// <summary>Opens a batch of I0 particle quads.</summary>
        QuadsBegin,
        /// <summary>One particle quad: corners in Matrix rows, Color.</summary>
        Quad,
        QuadsEnd,
        /// <summary>Codepoint I0 of Font at Position, size F0, Color.</summary>
        Glyph,
        /// <summary>Filled rectangle Dest in Color.</summary>
        Rect,
        /// <summary>Texture Texture, Source to Dest, Color.</summary>
        Image,
        /// <summary>Start drawing into the renderer's own small image whose framebuffer is I0 (I1 × I2): the sky's passes.</summary>
        Offscreen,
        /// <summary>Back to where the frame goes: the window (I0 = −1) or off-screen image I0.</summary>
        Onscreen,
        /// <summary>Texture Texture, Source to Dest, through Shader (none: the default), in blend mode I0 (−1: as it is).</summary>
        ShaderImage,
        /// <summary>
        /// The scene copy: rectangle Source of where the camera draws (I0: −1 the window, 0 or 1 an
        /// off-screen image, 2 the renderer's small image, framebuffer I1) blitted, filtered, into
        /// rectangle Dest of framebuffer I2; then drawing goes on where it was.
        /// </summary>
        CopyScene,
    }

    public struct Call
    {
        public Op Op;
        public int I0, I1, I2, I3;
        public float F0;
        public bool On;
        public Matrix4x4 Matrix;
        public RMesh Mesh;
        public Shader Shader;
        public Font Font;
        public Texture2D Texture;
        public Rectangle Source, Dest;
        public Vector2 Position;
        public RColor Color;
    }

    public readonly List<Call> Calls = new();
    byte[] _data = new byte[4096];
    int _dataLength;

    /// <summary>Uniform payloads, referenced by offset from <see cref="Op.Uniform"/> calls.</summary>
    public ReadOnlySpan<byte> Data => _data.AsSpan(0, _dataLength);
    /// <summary>The same bytes as an array, to pin while replaying.</summary>
    public byte[] DataArray => _data;

    /// <summary>The rendering resolution and the window's size when the frame was drawn.</summary>
    public int ImageWidth, ImageHeight, WindowWidth, WindowHeight;

    public int Count(Op op) { int n = 0; foreach (var c in Calls) if (c.Op == op) n++; return n; }

    public void Add(Op op) => Calls.Add(new Call { Op = op });
    public void Add(Op op, int a, int b = 0, int c = 0, int d = 0) => Calls.Add(new Call { Op = op, I0 = a, I1 = b, I2 = c, I3 = d });
    public void Switch(Op op, bool on) => Calls.Add(new Call { Op = op, On = on });
    public void Matrix(Op op, Matrix4x4 m) => Calls.Add(new Call { Op = op, Matrix = m });
    public void Clear(RColor c) => Calls.Add(new Call { Op = Op.Clear, Color = c });

    public void Uniform(Shader s, int location, void* value, ShaderUniformDataType type, int count)
    {
        int size = SizeOf(type) * count;
        if (_dataLength + size > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, _dataLength + size));
        new ReadOnlySpan<byte>(value, size).CopyTo(_data.AsSpan(_dataLength));
        Calls.Add(new Call { Op = Op.Uniform, Shader = s, I0 = location, I1 = count, I2 = (int)type, I3 = _dataLength });
        _dataLength += size;
    }

    public void Mesh(RMesh mesh, Shader s, Matrix4x4 model, uint texture, RColor color, uint probe) =>
        Calls.Add(new Call { Op = Op.Mesh, Mesh = mesh, Shader = s, Matrix = model, I0 = (int)texture, I1 = (int)probe, Color = color });

    public void PostPass(int source, Shader s, int w, int h) => Calls.Add(new Call { Op = Op.PostPass, I0 = source, Shader = s, I1 = w, I2 = h });

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RColor color) =>
        Calls.Add(new Call { Op = Op.Quad, Color = color, Matrix = new Matrix4x4(a.X, a.Y, a.Z, 0, b.X, b.Y, b.Z, 0, c.X, c.Y, c.Z, 0, d.X, d.Y, d.Z, 0) });

    public void Glyph(Font font, int codepoint, Vector2 at, float size, RColor color) =>
        Calls.Add(new Call { Op = Op.Glyph, Font = font, I0 = codepoint, Position = at, F0 = size, Color = color });

    public void Rect(Rectangle r, RColor color) => Calls.Add(new Call { Op = Op.Rect, Dest = r, Color = color });

    public void Image(Texture2D t, Rectangle source, Rectangle dest, RColor color) =>
        Calls.Add(new Call { Op = Op.Image, Texture = t, Source = source, Dest = dest, Color = color });

    public void ShaderImage(Texture2D t, Rectangle source, Rectangle dest, Shader? shader, int blend) =>
        Calls.Add(new Call { Op = Op.ShaderImage, Texture = t, Source = source, Dest = dest, Shader = shader ?? default, I1 = shader.HasValue ? 1 : 0, I0 = blend, Color = RColor.White });

    public void CopyScene(int from, int smallImage, int to, Rectangle source, Rectangle dest) =>
        Calls.Add(new Call { Op = Op.CopyScene, I0 = from, I1 = smallImage, I2 = to, Source = source, Dest = dest });

    public static int SizeOf(ShaderUniformDataType t) => t switch
    {
        ShaderUniformDataType.Float or ShaderUniformDataType.Int or ShaderUniformDataType.UInt or ShaderUniformDataType.Sampler2D => 4,
        ShaderUniformDataType.Vec2 or ShaderUniformDataType.IVec2 or ShaderUniformDataType.UIVec2 => 8,
        ShaderUniformDataType.Vec3 or ShaderUniformDataType.IVec3 or ShaderUniformDataType.UIVec3 => 12,
        _ => 16,
    };
}
