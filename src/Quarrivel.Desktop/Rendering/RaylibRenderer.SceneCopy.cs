using Quarrivel.Engine.Rendering;
using Raylib_cs;

namespace Quarrivel.Desktop.Rendering;

/// <summary>
/// The scene copy for materials that read what their camera has drawn so far (the water mirrors the
/// sky, the far scenery and the shore above it). Taken once per camera and frame, just before the
/// first such renderer draws: one filtered framebuffer blit of the camera's viewport into an image
/// half its size, which the shader reads as "texture1". Nothing is allocated once the image exists.
/// </summary>
sealed unsafe partial class RaylibRenderer
{
    RenderTexture2D _sceneCopy;
    int _sceneCopyW, _sceneCopyH;
    bool _sceneCopied;
    // The viewport of the camera drawing, in pixels of the image it draws into.
    int _vx, _vy, _vw, _vh;

    /// <summary>How many times smaller than the camera's view the scene copy is.</summary>
    public const int SceneCopyDivisor = 2;

    /// <summary>Scene copies taken so far (at most one per camera and frame).</summary>
    public long SceneCopies { get; private set; }

    /// <summary>The scene copy's texture for this camera, taken now if it has not been yet.</summary>
    uint SceneCopy()
    {
        if (_sceneCopied) return _sceneCopy.Texture.Id;
        _sceneCopied = true;
        SceneCopies++;
        int w = Math.Max(1, _vw / SceneCopyDivisor), h = Math.Max(1, _vh / SceneCopyDivisor);
        Ensure(ref _sceneCopy, ref _sceneCopyW, ref _sceneCopyH, w, h);
        Flush();
        // Where the camera draws: its small background image, the window, or the frame's image.
        int kind = _blurring || _small ? 2 : _direct ? -1 : _targetIndex;
        uint from = kind == 2 ? _low.Id : kind < 0 ? 0u : _target.Id;
        var src = new Rectangle(_vx, _vy, _vw, _vh);
        var dst = new Rectangle(0, 0, w, h);
        ScissorOff();
        Gl.Blit(from, src, _sceneCopy.Id, dst);
        _dump?.CopyScene(kind, (int)_low.Id, (int)_sceneCopy.Id, src, dst);
        Scissor(_vx, _vy, _vw, _vh);
        return _sceneCopy.Texture.Id;
    }

    void DisposeSceneCopy()
    {
        if (_sceneCopyW > 0) Raylib.UnloadRenderTexture(_sceneCopy);
        _sceneCopyW = _sceneCopyH = 0;
    }
}
