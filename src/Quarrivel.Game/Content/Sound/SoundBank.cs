using Quarrivel.Engine;

namespace Quarrivel.Game.Content.Sound;

/// <summary>
/// The scene's handle on the sound library: starts loading (or synthesising) it on the runtime's
/// background tasks when the scene starts, exposes the progress for a loading display, and raises
/// <see cref="Ready"/> on the main thread once the clips can be handed out. Frames go on meanwhile;
/// sounds asked for before then are simply not there yet.
/// </summary>
public sealed class SoundBank : Component
{
    /// <summary>Where the cache lives (normally <see cref="SoundCache.FolderIn"/> of the data folder).</summary>
    public string cacheDir = "";
    public ulong seed = SoundLibrary.DefaultSeed;

    SoundLibraryLoader? _loader;
    readonly List<Action<SoundLibrary>> _ready = new();

    /// <summary>0 until the scene starts, then 0..1; 1 once ready (or failed).</summary>
    public float Progress => _loader?.Progress ?? 0f;

    public SoundLibrary? Library { get; private set; }

    /// <summary>
    /// Runs <paramref name="use"/> with the library on the main thread: at once when it is already
    /// there, otherwise on the frame it arrives.
    /// </summary>
    public void WhenReady(Action<SoundLibrary> use)
    {
        if (Library is { } lib) use(lib);
        else _ready.Add(use);
    }

    /// <summary>Raised on the main thread when the library arrives.</summary>
    public event Action<SoundLibrary>? Ready;

    protected override void Start()
    {
        _loader = SoundLibraryLoader.Start(SceneObject.Runtime.Background, cacheDir, seed, lib =>
        {
            if (IsDestroyed) return;
            Library = lib;
            foreach (var use in _ready) use(lib);
            _ready.Clear();
            Ready?.Invoke(lib);
        });
    }
}
