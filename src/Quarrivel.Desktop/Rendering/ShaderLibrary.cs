using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Raylib_cs;

namespace Quarrivel.Desktop.Rendering;

/// <summary>
/// One program, its uniform locations by property and the values a material lacks. It is compiled
/// the first time it is used, so a scene that never draws with it never pays for it.
/// </summary>
sealed unsafe class ShaderProgram
{
    readonly Dictionary<int, int> _locations = new();
    public readonly List<(int Id, PropertyKind Kind, Engine.Vector4 Default)> Declared = new();
    readonly Func<Shader> _compile;
    Shader _shader;

    public ShaderProgram(string name, Func<Shader> compile) { Name = name; _compile = compile; }
    public string Name { get; }
    public bool IsCompiled { get; private set; }
    /// <summary>Raised once, right after the program compiled.</summary>
    public event Action<ShaderProgram>? Compiled;

    public Shader Shader
    {
        get
        {
            if (IsCompiled) return _shader;
            _shader = _compile();
            IsCompiled = true;
            Compiled?.Invoke(this);
            return _shader;
        }
    }

    public int Location(int propertyId)
    {
        if (_locations.TryGetValue(propertyId, out int loc)) return loc;
        loc = Raylib.GetShaderLocation(Shader, ShaderProperty.NameOf(propertyId));
        _locations[propertyId] = loc;
        return loc;
    }

    public int Location(string uniform) => Location(ShaderProperty.ToId(uniform));

    public ShaderProgram Declare(string name, PropertyKind kind, Engine.Vector4 value)
    {
        Declared.Add((ShaderProperty.ToId(name), kind, value));
        return this;
    }
}

/// <summary>
/// Shader text with its <c>#include "file"</c> lines replaced by the named file from the same folder
/// (the shared noise and lighting), so a function the programs share is written once.
/// </summary>
static class ShaderSource
{
    const int MaxDepth = 4;

    /// <summary>The expanded text, or null with <paramref name="problem"/> naming a missing file or includes nested too deep.</summary>
    public static string? Expand(string text, Func<string, string?> read, out string? problem, int depth = 0)
    {
        problem = null;
        if (!text.Contains("#include", StringComparison.Ordinal)) return text;
        var sb = new System.Text.StringBuilder(text.Length + 512);
        foreach (var line in text.Split('\n'))
        {
            var t = line.Trim();
            if (!t.StartsWith("#include", StringComparison.Ordinal)) { sb.Append(line).Append('\n'); continue; }
            int a = t.IndexOf('"'), b = t.LastIndexOf('"');
            if (a < 0 || b <= a) { problem = $"a malformed include line: {t}"; return null; }
            string file = t[(a + 1)..b];
            if (depth >= MaxDepth) { problem = $"includes nested more than {MaxDepth} deep at {file}"; return null; }
            if (read(file) is not { } included) { problem = $"the included file {file} is missing"; return null; }
            var expanded = Expand(included, read, out problem, depth + 1);
            if (expanded == null) return null;
            sb.Append(expanded).Append('\n');
        }
        return sb.ToString();
    }
}

/// <summary>
/// The GLSL 330 programs, read from content/shaders next to the executable at start-up (so they can
/// be edited without a rebuild). A material naming an unknown shader draws with "Lit" and one warning.
/// </summary>
sealed class ShaderLibrary : IDisposable
{
    readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    readonly List<ShaderProgram> _list = new();
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "shaders");

    public ShaderProgram Lit => Get("Lit");
    public ShaderProgram Sprite => Get("Sprite");
    public ShaderProgram Sky => Get("Sky");
    public ShaderProgram Post => Get("Post");

    public static ShaderLibrary Load()
    {
        var lib = new ShaderLibrary();
        var white = new Engine.Vector4(1, 1, 1, 1);
        var clear = new Engine.Vector4(0, 0, 0, 0);
        lib.Add("Lit", "world.vs", "lit.fs")?.Declare("_Color", PropertyKind.Color, white).Declare("_Tint", PropertyKind.Float, white);
        lib.Add("Unlit", "world.vs", "unlit.fs")?.Declare("_Color", PropertyKind.Color, white).Declare("_Tint", PropertyKind.Float, white);
        lib.Add("Sprite", "world.vs", "sprite.fs")?.Declare("_FogColor", PropertyKind.Color, clear);
        lib.Add("Sky", "world.vs", "sky.fs")?.Declare("_TopColor", PropertyKind.Color, new(0.45f, 0.62f, 0.85f, 1))
            .Declare("_MidColor", PropertyKind.Color, new(0.7f, 0.78f, 0.85f, 1)).Declare("_BottomColor", PropertyKind.Color, new(0.85f, 0.83f, 0.75f, 1));
        lib.Add("StarNest", "world.vs", "stars.fs")?.Declare("_Brightness", PropertyKind.Float, clear);
        lib.Add("Post", "post.vs", "post.fs")?.Declare("_Brightness", PropertyKind.Float, white).Declare("_Tint", PropertyKind.Color, white)
            .Declare("_Vignette", PropertyKind.Float, clear).Declare("_Grain", PropertyKind.Float, clear).Declare("_Time", PropertyKind.Float, clear);
        lib.Add("Terrain", "world.vs", "terrain.fs")?.Declare("_Color", PropertyKind.Color, white).Declare("_Nearest", PropertyKind.VectorArray, clear)
            .Declare("_ObjectSpace", PropertyKind.Float, clear).Declare("_Gold", PropertyKind.Float, clear)
            .Declare("_Code", PropertyKind.Float, new Engine.Vector4(-1, -1, -1, -1));
        lib.Add("Backdrop", "world.vs", "backdrop.fs")?.Declare("_FogColor", PropertyKind.Color, clear).Declare("_Fade", PropertyKind.Float, white);
        lib.Add("Water", "water.vs", "water.fs")?.Declare("_Surface", PropertyKind.Vector, clear);
        lib.Add("Hidden/YPbPr", "post.vs", "ypbpr.fs")?.Declare("_Exposure", PropertyKind.Float, clear).Declare("_Saturation", PropertyKind.Float, white)
            .Declare("_Contrast", PropertyKind.Float, white);
        // The renderer's own passes (not for materials).
        lib.Add(CloudsPass, "post.vs", "clouds.fs");
        lib.Add(BlurPass, "post.vs", "blur.fs");
        lib.Add(OverlayPass, "post.vs", "overlay.fs");
        return lib;
    }

    public const string CloudsPass = "pass/clouds", BlurPass = "pass/blur", OverlayPass = "pass/overlay";

    static string? Read(string file)
    {
        string path = Path.Combine(Folder, file);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    ShaderProgram? Add(string name, string vs, string fs)
    {
        Shader Compile()
        {
            string vp = Path.Combine(Folder, vs), fp = Path.Combine(Folder, fs);
            if (!File.Exists(vp) || !File.Exists(fp))
            {
                Log.Error($"shader \"{name}\": {vs} or {fs} is missing from {Folder}; drawing with raylib's default shader");
                return Raylib.LoadShaderFromMemory((string?)null, (string?)null);
            }
            string? vsText = ShaderSource.Expand(File.ReadAllText(vp), Read, out string? problem), fsText = null;
            if (vsText != null) fsText = ShaderSource.Expand(File.ReadAllText(fp), Read, out problem);
            if (vsText == null || fsText == null)
            {
                Log.Error($"shader \"{name}\": {problem}; drawing with raylib's default shader");
                return Raylib.LoadShaderFromMemory((string?)null, (string?)null);
            }
            var shader = Raylib.LoadShaderFromMemory(vsText, fsText);
            if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
                Log.Error($"shader \"{name}\" did not compile; drawing with raylib's default shader");
            return shader;
        }
        var p = new ShaderProgram(name, Compile);
        p.Compiled += c => { _list.Add(c); Compiled?.Invoke(c); };
        _programs[name] = p;
        return p;
    }

    /// <summary>Raised when a program compiles on its first use (the renderer gives it the scene's values then).</summary>
    public event Action<ShaderProgram>? Compiled;

    public ShaderProgram Get(string name)
    {
        if (_programs.TryGetValue(name, out var p)) return p;
        if (_warned.Add(name)) Log.Warning($"no shader named \"{name}\"; drawing with \"Lit\"");
        return _programs["Lit"];
    }

    /// <summary>Every program compiled so far, as a list so a frame can walk it without allocating.</summary>
    public IReadOnlyList<ShaderProgram> All => _list;

    public void Dispose()
    {
        foreach (var p in _programs.Values)
            if (p.IsCompiled && p.Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
        _list.Clear();
    }
}
