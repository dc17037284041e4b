namespace Quarrivel.Engine.Rendering;

/// <summary>
/// The rendering state of one runtime (<see cref="Runtime.Rendering"/>): the enabled cameras and
/// renderers (kept up to date by the components themselves, so a frame never searches the scene),
/// the screen, the fog and ambient light, the quality level, the sorting layers and the clouds.
/// Tests run several runtimes side by side, so none of this is static.
/// </summary>
public sealed class RenderWorld
{
    static readonly RenderWorld Detached = new();

    internal readonly List<Camera> CameraList = new();
    internal readonly List<Renderer> RendererList = new();
    internal readonly List<Effects.ParticleEmitter> EmitterList = new();
    readonly List<Camera> _sorted = new();

    /// <summary>The world of the current runtime (a detached one when no runtime is current).</summary>
    public static RenderWorld Current => Runtime.Current?.Rendering ?? Detached;

    public Display Display { get; } = new();
    public SceneLighting Lighting { get; } = new();
    public Quality Quality { get; } = new();
    public SortingLayers SortingLayers { get; } = new();
    /// <summary>The cloud volumes that are switched on.</summary>
    public Atmosphere Atmosphere { get; } = new();

    /// <summary>Enabled cameras on active objects.</summary>
    public IReadOnlyList<Camera> Cameras => CameraList;
    /// <summary>Enabled renderers on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => RendererList;
    /// <summary>Enabled particle emitters on active objects; a backend draws their live particles.</summary>
    public IReadOnlyList<Effects.ParticleEmitter> Emitters => EmitterList;

    internal void Add(Camera c) => CameraList.Add(c);
    internal void Remove(Camera c) => CameraList.Remove(c);

    /// <summary>Cameras in the order they draw: lower depth first, ties in the order they were enabled.</summary>
    public IReadOnlyList<Camera> CamerasInDrawOrder()
    {
        // Sorted afresh each time (a depth may change any frame): insertion sort is stable,
        // allocation-free, and camera counts are tiny.
        _sorted.Clear();
        _sorted.AddRange(CameraList);
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].Depth > c.Depth) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        return _sorted;
    }

    /// <summary>
    /// Calls every camera's before hook, lets <paramref name="draw"/> render it, then calls its after
    /// hook, in draw order. The window renderer and the headless host share this walk, so a scene
    /// behaves the same with and without a window.
    /// </summary>
    public void WalkCameras<TState>(TState state, Action<TState, Camera> draw)
    {
        var cams = CamerasInDrawOrder();
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsActiveAndEnabled) continue;
            Runtime.CallRenderHook(cam.SceneObject, before: true);
            // A hook may switch its own camera off; it then does not draw this frame.
            if (cam.IsActiveAndEnabled)
            {
                try { draw(state, cam); }
                catch (Exception e) { Log.Exception(e, "rendering camera " + cam.Name); }
            }
            Runtime.CallRenderHook(cam.SceneObject, before: false);
        }
    }
}

/// <summary>
/// Runs the cameras' render hooks in draw order without drawing anything: the headless host's
/// stand-in for the window renderer, so that hooks such as a camera switching fog off and on again
/// run the same way in both.
/// </summary>
public sealed class HeadlessRenderSystem : IFrameSystem
{
    int IFrameSystem.Order => SystemOrder.Render;
    public long CameraRenders { get; private set; }

    public void Render(Runtime engine) =>
        engine.Rendering.WalkCameras(this, static (self, _) => self.CameraRenders++);
}
