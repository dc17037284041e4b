using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Saving;
using Quarrivel.Game.Scenes.Parts;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Tests.Narration;

namespace Quarrivel.Game.Tests.Saving;

/// <summary>
/// The real main scene over a store (and, when asked, a journal) in a folder of its own, with its
/// log kept on: what the save tests start again and again, as the game does after a kill.
/// </summary>
sealed class SaveScene : IDisposable
{
    readonly TempFolder _dir = new();
    public readonly LogCapture Log = LogCapture.OfRunsToCome();
    public Runtime Rt { get; private set; } = null!;
    public MainSceneParts Parts { get; private set; } = null!;
    public Saviour S => Parts.Contact!.Saviour;
    public string Folder => _dir.Path;

    /// <summary>A fresh runtime on the folder, the store prepared by <paramref name="prepare"/>, then the main scene's first frame.</summary>
    public void Start(Action<PreferenceStore>? prepare = null, IInputSource? input = null, bool journal = false)
    {
        Rt?.Journal?.Dispose();
        // Every snapshot lands on the frame after it was taken, however busy the machine.
        Rt = new Runtime { Prefs = new PreferenceStore(_dir.Path), Background = { Deterministic = true } };
        Log.Follow(Rt);
        Rt.Application.IsEditor = true;                    // the log stays on after start-up
        if (journal) Rt.Journal = new Journal(_dir.Path);
        if (input != null) Rt.AddSystem(new InputSystem(input));
        prepare?.Invoke(Rt.Prefs);
        Parts = MainScene.Build(Rt);
        // Driven from the first frame: no wake-up holding the rig still.
        if (input != null) S.opensWithWakeUp = false;
        Rt.RunFrame(1.0 / 60);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Rt.RunFrame(1.0 / 60); }

    /// <summary>Frames of no time until the snapshot in flight has been stored.</summary>
    public void Settle()
    {
        for (var w = System.Diagnostics.Stopwatch.StartNew(); w.Elapsed.TotalSeconds < 20 && S.dispatched;) { Thread.Yield(); Rt.RunFrame(0); }
        Assert.False(S.dispatched);
    }

    /// <summary>The rig's start record moved along the Shore's open sand to <paramref name="x"/>.</summary>
    public static SaveState At(int saveNum, float x)
    {
        var s = Saviour.ResetRecord("test", RigStart.Authored);
        s.saveNum = saveNum;
        float dx = x - s.playerPos.x;
        s.playerPos = new SaveVector3(x, -2.4218144f, 0);
        for (int i = 0; i < s.rbPositions.Length; i++) s.rbPositions[i] = new SaveVector2(s.rbPositions[i].x + dx, s.rbPositions[i].y);
        s.camPos = new SaveVector3(s.camPos.x + dx, s.camPos.y, -20);
        return s;
    }

    public static string Xml(SaveState s) => new SaveXml().Serialize(s);

    public void Dispose()
    {
        // The scene speaks its narration into the folder in the background: let that finish first.
        Rt?.Background.Drain(TimeSpan.FromSeconds(60));
        Rt?.Journal?.Dispose();
        Log.Dispose();
        _dir.Dispose();
    }
}

/// <summary>Tests over a <see cref="SaveScene"/>: its parts by their short names.</summary>
public abstract class SaveSceneTests : IDisposable
{
    private protected readonly SaveScene Scene = new();
    private protected Runtime _rt => Scene.Rt;
    private protected MainSceneParts _parts => Scene.Parts;
    private protected Saviour S => Scene.S;
    private protected (LogLevel Level, string Text)[] _lines => Scene.Log.Lines;

    public void Dispose() => Scene.Dispose();

    private protected void Frames(int n) => Scene.Frames(n);
    private protected void Settle() => Scene.Settle();
    private protected static SaveState At(int saveNum, float x) => SaveScene.At(saveNum, x);
    private protected static string Xml(SaveState s) => SaveScene.Xml(s);
}
