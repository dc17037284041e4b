using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Scenes.Parts;
using Quarrivel.Tests.Shared;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Narration;

/// <summary>
/// A player stand-in with one move: hold the button, lift the hammer up and ahead, plant it in the
/// sand in front of the pot, pull it back towards the pot, and again. It steers the pointer towards
/// each target from where the scene's pointer body is, as a hand would.
/// </summary>
sealed class HookAndPull(MainSceneParts scene) : IInputSource
{
    public const long FirstFrame = 200;
    static readonly (Vector2 Target, int Frames)[] Moves =
    {
        (new Vector2(2.0f, 0.8f), 40), (new Vector2(2.6f, -1.0f), 25), (new Vector2(0.8f, -1.0f), 40),
    };

    int _move, _frames;

    public void Sample(InputState state, long frame)
    {
        if (frame < FirstFrame) return;
        state.SetButton(0, true);
        if (frame == FirstFrame) return;
        var (target, length) = Moves[_move];
        if (++_frames > length) { _frames = 0; _move = (_move + 1) % Moves.Length; }
        var aim = scene.Rig.Pot.Position + target;
        var d = (aim - (Vector2)scene.Rig.Pointer.Transform.Position) * 20f;
        if (d.Length > 40f) d = d.Normalized * 40f;
        state.MovePointer(d);
    }
}

/// <summary>The main scene played from recorded input, as a headless run with a script plays it.</summary>
public class RecordedClimbTests
{
    sealed class Run : IDisposable
    {
        readonly TempFolder _data = new();
        public readonly Runtime Rt = new();
        public readonly MainSceneParts Scene;
        public readonly NarrationParts N;
        public readonly InputSystem Input;

        public Run()
        {
            Rt.AddSystem(GameMixer.Silent(Rt));
            Rt.Prefs = new PreferenceStore(_data.Path);
            Rt.Localisation = Localisation.Load(Path.Combine(NarrationScript.DefaultDataFolder, "localisation.tsv"));
            Input = Rt.AddSystem(new InputSystem());
            Scene = MainScene.Build(Rt);
            N = Scene.Narration;
        }

        public void Frame() => Rt.RunFrame(1.0 / 60);
        public Narrator.DialogBit? Key0 => N.Narrator.KeyDialog?[0];
        public void Dispose() => _data.Dispose();
    }

    [VoiceFact]
    public void A_recorded_climb_past_the_first_key_line_queues_it_plays_it_on_the_voice_and_marks_it_heard()
    {
        var script = Path.Combine(Path.GetTempPath(), $"quarrivel-climb-{Environment.ProcessId}-{Guid.NewGuid():N}.input");
        try
        {
            // Record a climb from the stand-in player until the first key line is queued.
            long recorded;
            using (var live = new Run())
            {
                using var recorder = InputRecorder.ToFile(new HookAndPull(live.Scene), script, live.Rt.Clock);
                live.Input.Source = recorder;
                live.Frame();
                live.Rt.RunUntil("the stand-in's climb queues the first key line", () => live.Key0?.inUse == true, 60 * 30,
                    () => $"the pot is at {live.Scene.Rig.Pot.Position}");
                recorded = live.Rt.Clock.FrameCount;
            }

            // Play the recording back in a fresh scene.
            using var replay = new Run();
            replay.Input.Source = ScriptInputSource.FromFile(script);
            replay.Frame();
            // The voice is spoken on a background task; the drag only begins at frame 200.
            Assert.True(replay.Rt.Background.Drain(TimeSpan.FromSeconds(60)));
            var key0 = replay.Key0!;
            replay.Rt.RunUntil("the replay queues the first key line", () => key0.inUse,
                (int)(recorded + 60 - replay.Rt.Clock.FrameCount));
            Assert.True(replay.Rt.Clock.FrameCount > HookAndPull.FirstFrame);
            Assert.True(replay.N.Narrator.currentDistance > key0.splinePos);
            replay.Frame();
            Assert.Same(key0, replay.N.Narrator.lastBit);
            Assert.NotNull(key0.audioLine);
            Assert.Same(key0.audioLine, replay.N.Narrator.VO!.Clip);
            Assert.True(replay.N.Narrator.VO.IsPlaying);
            Assert.Equal("So here you are: a pot, a hammer, and a great deal of mountain.", replay.N.Subtitles.Text);
            replay.Rt.RunUntil("the first key line is heard to its end", () => key0.heard, 60 * 20);
            Assert.Equal(0, replay.N.Narrator.maxKey);
        }
        finally { File.Delete(script); }
    }
}
