using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>
/// The figure's face: eyes, brows and a mouth as small boxes on the head's front, in one mesh whose
/// blend shapes sit at the indices the voice drives. The authored figure this stands in for carried
/// forty face shapes; the voice addresses four of them by index, so the others are kept as named
/// empty slots and the four land where the voice expects them.
/// </summary>
public static class FaceBuilder
{
    public const int LeftEyeShut = 16, RightEyeShut = 19, MouthOpen = 23, Strain = 38;
    public const int ShapeCount = 40;

    static readonly Color EyeColor = new(0.1f, 0.08f, 0.08f);
    static readonly Color BrowColor = new(0.28f, 0.18f, 0.1f);
    static readonly Color MouthColor = new(0.38f, 0.1f, 0.1f);

    // The head is a sphere of radius 0.17 looking along its local +x; the near side faces the camera (−z).
    static readonly Vector3 LeftEyeAt = new(0.115f, 0.05f, -0.11f), RightEyeAt = new(0.155f, 0.05f, -0.025f);
    static readonly Vector3 EyeSize = new(0.03f, 0.036f, 0.03f);
    static readonly Vector3 BrowSize = new(0.03f, 0.012f, 0.045f);
    static readonly Vector3 MouthAt = new(0.14f, -0.075f, -0.07f), MouthSize = new(0.03f, 0.012f, 0.065f);
    const float BrowAbove = 0.045f, MouthOpenDrop = 0.04f;

    /// <summary>Vertex ranges of the face's parts, so that callers (and tests) can tell what a shape moves.</summary>
    public sealed class Face
    {
        public required Mesh Mesh;
        public required IReadOnlyDictionary<string, (int Start, int Count)> Parts;
    }

    public static Face Build()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color32>();
        var t = new List<int>();
        var parts = new Dictionary<string, (int, int)>();

        void Part(string name, Vector3 at, Vector3 size, Color color)
        {
            var box = MeshBuilder.Box(size, color);
            int start = v.Count;
            foreach (var p in box.Vertices) v.Add(p + at);
            n.AddRange(box.Normals);
            c.AddRange(box.Colors);
            foreach (var i in box.Triangles) t.Add(start + i);
            parts[name] = (start, box.VertexCount);
        }

        Part("LeftEye", LeftEyeAt, EyeSize, EyeColor);
        Part("RightEye", RightEyeAt, EyeSize, EyeColor);
        Part("LeftBrow", LeftEyeAt + new Vector3(0, BrowAbove, 0), BrowSize, BrowColor);
        Part("RightBrow", RightEyeAt + new Vector3(0, BrowAbove, 0), BrowSize, BrowColor);
        Part("Mouth", MouthAt, MouthSize, MouthColor);

        var mesh = new Mesh { Name = "Face", Vertices = v.ToArray(), Normals = n.ToArray(), Colors = c.ToArray(), Triangles = t.ToArray() };
        var verts = mesh.Vertices;

        Vector3[] Shape(Func<string, Vector3, Vector3> delta)
        {
            var d = new Vector3[verts.Length];
            foreach (var (name, (start, count)) in parts)
                for (int i = start; i < start + count; i++) d[i] = delta(name, verts[i]);
            return d;
        }

        // An eye shuts by bringing its upper edge down onto its lower one.
        Vector3[] Shut(string eye, Vector3 centre) =>
            Shape((name, p) => name == eye && p.Y > centre.Y ? new Vector3(0, -EyeSize.Y * 0.95f, 0) : Vector3.Zero);

        // Under strain the brows drop, most at their inner ends, the eyes narrow and the mouth squeezes to a short line.
        float between = (LeftEyeAt.Z + RightEyeAt.Z) * 0.5f;
        Vector3 StrainDelta(string name, Vector3 p)
        {
            switch (name)
            {
                case "LeftBrow":
                case "RightBrow":
                    var eye = name == "LeftBrow" ? LeftEyeAt : RightEyeAt;
                    bool inner = MathF.Abs(p.Z - between) < MathF.Abs(eye.Z - between);
                    return new Vector3(0, inner ? -0.022f : -0.008f, 0);
                case "LeftEye":
                case "RightEye":
                    var e = name == "LeftEye" ? LeftEyeAt : RightEyeAt;
                    return p.Y > e.Y ? new Vector3(0, -EyeSize.Y * 0.4f, 0) : Vector3.Zero;
                case "Mouth":
                    return new Vector3(0, p.Y > MouthAt.Y ? -MouthSize.Y * 0.4f : 0, (MouthAt.Z - p.Z) * 0.5f);
                default:
                    return Vector3.Zero;
            }
        }

        for (int i = 0; i < ShapeCount; i++)
        {
            switch (i)
            {
                case LeftEyeShut: mesh.AddBlendShape("eyeShut_L", Shut("LeftEye", LeftEyeAt)); break;
                case RightEyeShut: mesh.AddBlendShape("eyeShut_R", Shut("RightEye", RightEyeAt)); break;
                case MouthOpen:
                    mesh.AddBlendShape("mouthOpen", Shape((name, p) => name == "Mouth" && p.Y < MouthAt.Y ? new Vector3(0, -MouthOpenDrop, 0) : Vector3.Zero));
                    break;
                case Strain: mesh.AddBlendShape("strain", Shape(StrainDelta)); break;
                default: mesh.AddBlendShape("unused" + i.ToString("00"), new Vector3[verts.Length]); break;
            }
        }
        return new Face { Mesh = mesh, Parts = parts };
    }
}
