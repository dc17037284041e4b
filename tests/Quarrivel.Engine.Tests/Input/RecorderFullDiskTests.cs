/*
 * Records three scripted frames to a file that runs out of room, and checks that sampling and
 * disposing do not throw and that one warning is logged.
 */
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Tests.Storage;

namespace Quarrivel.Engine.Tests;

public class RecorderFullDiskTests
{
    [Fact]
    public void A_recording_the_disk_has_no_room_to_finish_ends_with_a_warning_not_an_exception()
    {
        var dir = Directory.CreateTempSubdirectory("quarrivel-record-").FullName;
        try
        {
            using var log = new LogCapture();
            var writer = new StreamWriter(new FillingFile(Path.Combine(dir, "run.input"), () => 10)) { NewLine = "\n" };
            var recorder = new InputRecorder(ScriptInputSource.FromText("1 press\n2 move 4 5\n3 release\n"), writer);
            var state = new InputState();
            for (int f = 1; f <= 3; f++) { state.BeginFrame(); recorder.Sample(state, f); }   // each frame goes out as it ends, and the first does not fit
            recorder.Dispose();
            // Exactly one such line is allowed, so the later frames and Dispose must not repeat
            // the warning.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("[Input] the recording could not be written past frame 1"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
