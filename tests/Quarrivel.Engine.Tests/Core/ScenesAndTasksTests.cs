/*
 * Checks two things that are put off to a fixed point of the frame: scene loads and the delivery
 * of background results. SceneLoadTests registers builders for two scenes, asks for the second
 * from inside an Update and reads the order of events from Life.Heard. BackgroundTaskTests starts
 * delegates and reusable BackgroundJob objects, then runs frames so that their results are handed
 * over on the main thread. Where Deterministic is set, one frame is enough, because it waits for
 * the work; otherwise the test keeps running frames until the result arrives.
 */
namespace Quarrivel.Engine.Tests.Core;

public class SceneLoadTests
{
    sealed class Life : Component
    {
        /// <summary>
        /// Static, so components of both scenes write into one list and their order can be
        /// compared; a test must clear it before use.
        /// </summary>
        public static readonly List<string> Heard = new();
        public string Label = "";
        public string? LoadInUpdate;
        protected internal override void OnCreate() => Heard.Add(Label + " create");
        protected internal override void OnEnable() => Heard.Add(Label + " enable");
        protected internal override void Start() => Heard.Add(Label + " start");
        protected internal override void Update()
        {
            if (LoadInUpdate == null) return;
            Scenes.Load(LoadInUpdate);
            // Cleared after one request, or the surviving component would ask for the scene again
            // in every later frame.
            LoadInUpdate = null;
            Heard.Add(Label + " asked, still in " + Scenes.ActiveName);
        }
        protected internal override void OnDestroy() => Heard.Add(Label + " destroy");
    }

    [Fact]
    public void A_load_asked_for_in_a_handler_happens_at_the_end_of_the_frame_and_keeps_survivors()
    {
        var runtime = new Runtime();
        Life.Heard.Clear();
        Life? keeper = null, first = null;
        // The builder runs when the scene is loaded, and the component it returns becomes the
        // scene's Parts.
        runtime.SceneRegistry.Register("First", _ =>
        {
            var k = new SceneObject("Keeper");
            k.SurviveSceneLoads();
            keeper = k.AddComponent<Life>();
            // Set only after AddComponent returns, so a hook that runs inside that call is heard
            // with an empty label.
            keeper.Label = "keeper";
            first = new SceneObject("Local").AddComponent<Life>();
            first.Label = "local";
            return first;
        });
        Life? second = null;
        runtime.SceneRegistry.Register("Second", _ =>
        {
            second = new SceneObject("New").AddComponent<Life>();
            second.Label = "new";
            return second;
        });

        runtime.LoadScene("First");
        Assert.Same(first, runtime.ActiveScene.PartsAs<Life>());
        // Thirty frames let the first scene start and its clock move on, so the zero expected
        // after the second load shows a real reset.
        for (int i = 0; i < 30; i++) runtime.RunFrame(1.0 / 60);
        Life.Heard.Clear();
        keeper!.LoadInUpdate = "Second";
        runtime.RunFrame(1.0 / 60);

        Assert.Equal("Second", runtime.ActiveScene.Name);
        Assert.Same(second, runtime.ActiveScene.Parts); // the new scene's builder result, not the old one's
        Assert.Equal(0f, runtime.Clock.TimeSinceSceneLoad);
        Assert.True(first!.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        // The handler finishes with First still active, and only then is the local object
        // destroyed. Whatever the new scene adds comes later in the list and is left out by Take.
        Assert.Equal(new[] { "keeper asked, still in First", "local destroy" }, Life.Heard.Take(2));
        runtime.RunFrame(1.0 / 60);
        Assert.Contains("new start", Life.Heard);
        // The keeper started before the list was cleared; surviving a load must not start it a
        // second time.
        Assert.DoesNotContain("keeper start", Life.Heard);
        Assert.Equal(new[] { "Keeper", "New" }, runtime.ActiveScene.RootObjects.Select(o => o.Name));
    }
}

public class BackgroundTaskTests
{
    sealed class Saver : Component
    {
        public readonly List<string> Heard = new();
        public int MainThread;
        protected internal override void Update() => Heard.Add("update");
        /// <summary>
        /// Recording the thread also marks delivery: MainThread stays 0 until this runs, and the
        /// test's loop watches for that.
        /// </summary>
        public void Done(string xml) { Heard.Add(xml); MainThread = Environment.CurrentManagedThreadId; }
    }

    [Fact]
    public void A_result_reaches_its_handler_on_the_main_thread_before_the_updates()
    {
        var runtime = new Runtime();
        var saver = new SceneObject("Saviour").AddComponent<Saver>();
        runtime.RunFrame(1.0 / 60);
        saver.Heard.Clear();

        int workerThread = 0;
        runtime.Background.Run(() =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            return "<SaveState/>";
        }, saver.Done);
        // Frames until the worker is done: the frame that delivers hands the result over before Update.
        for (int i = 0; i < 1_000_000 && saver.MainThread == 0; i++)
        {
            // Emptied before each frame, so at the end the list holds only the delivering frame:
            // the result first, then the update.
            saver.Heard.Clear();
            runtime.RunFrame(1.0 / 60);
        }
        Assert.Equal(new[] { "<SaveState/>", "update" }, saver.Heard);
        Assert.Equal(0, runtime.Background.InFlight);
        // The delegate must have run on another thread, while the handler ran on the one calling
        // RunFrame.
        Assert.NotEqual(Environment.CurrentManagedThreadId, workerThread);
        Assert.Equal(Environment.CurrentManagedThreadId, saver.MainThread);
    }

    sealed class CountingJob : BackgroundJob
    {
        public int Worker, Delivered, DeliveredOn;
        public bool Throw;
        public ManualResetEventSlim? Gate;
        protected override void Work()
        {
            // With no gate the work goes straight on; with one it is held until the test opens it,
            // for 20 seconds at most.
            Gate?.Wait(TimeSpan.FromSeconds(20));
            Worker = Environment.CurrentManagedThreadId;
            if (Throw) throw new InvalidOperationException("broken job");
        }
        protected override void Deliver() { Delivered++; DeliveredOn = Environment.CurrentManagedThreadId; }
    }

    [Fact]
    public void A_reused_job_starts_without_allocating_runs_on_a_worker_and_delivers_on_the_main_thread()
    {
        var runtime = new Runtime { Background = { Deterministic = true } };
        var job = new CountingJob();
        for (int round = 1; round <= 3; round++)
        {
            // This counter covers the calling thread alone, so what the worker allocates does not
            // disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            runtime.Background.Run(job);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            runtime.RunFrame(1.0 / 60);               // a deterministic frame waits for it
            Assert.Equal(round, job.Delivered);
            // The first round may allocate what later starts reuse; rounds two and three must cost
            // nothing.
            if (round > 1) Assert.Equal(0, bytes);
        }
        Assert.NotEqual(Environment.CurrentManagedThreadId, job.Worker);
        Assert.Equal(Environment.CurrentManagedThreadId, job.DeliveredOn);
        Assert.Equal(0, runtime.Background.InFlight);
    }

    [Fact]
    public void A_job_still_running_cannot_be_started_again()
    {
        var runtime = new Runtime { Background = { Deterministic = true } };
        using var gate = new ManualResetEventSlim();
        var job = new CountingJob { Gate = gate };
        // The closed gate keeps the job running, so the second start below is certain to meet it
        // unfinished.
        runtime.Background.Run(job);
        Assert.True(job.IsRunning);
        Assert.Throws<InvalidOperationException>(() => runtime.Background.Run(job));
        // Opened before the frame, because a deterministic frame waits for the job and the job
        // waits for the gate.
        gate.Set();
        runtime.RunFrame(1.0 / 60);
        // One delivery shows that the refused start left nothing queued behind it.
        Assert.Equal(1, job.Delivered);
        Assert.False(job.IsRunning);
    }

    [Fact]
    public void A_job_whose_work_throws_delivers_nothing_and_can_run_again()
    {
        var runtime = new Runtime { Background = { Deterministic = true } };
        var job = new CountingJob { Throw = true };
        runtime.Background.Run(job);
        // The job's exception does not come out of RunFrame; the failed job is dropped from
        // InFlight without a call to Deliver.
        runtime.RunFrame(1.0 / 60);
        Assert.Equal(0, job.Delivered);
        Assert.Equal(0, runtime.Background.InFlight);
        job.Throw = false;
        // The same object is started again with only Throw changed, so a failure must not leave it
        // marked as running.
        runtime.Background.Run(job);
        runtime.RunFrame(1.0 / 60);
        Assert.Equal(1, job.Delivered);
    }
}
