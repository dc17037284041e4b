/*
 * Checks the publisher's services within a run and between runs: singletons, the manager that
 * lives on from the first scene into the climb, event logging, the storage permission, and the
 * release of a finished run. The static accessors answer for the current runtime, and a new
 * Runtime becomes the current one, so a test has to build it before touching them. Doors gathers
 * what those accessors return into a tuple, and the last two tests compare such tuples to tell
 * runs apart. Where log lines are counted, ThreadLog is opened before the call that writes them.
 */
using System.Runtime.CompilerServices;
using Quarrivel.Engine;
using Quarrivel.Game.Mobile;
using Quarrivel.Game.Scenes;
using Zorvik;

namespace Quarrivel.Game.Tests.Flow;

/// <summary>
/// Adds nothing to the base class, so these tests see the singleton behaviour alone.
/// </summary>
public sealed class TestService : ZorvikSingleton<TestService> { }

public class PublisherTests
{
    [Fact]
    public void Reading_a_missing_singleton_makes_one_once_and_warns_once()
    {
        var rt = new Runtime();
        using var log = new ThreadLog();
        var a = TestService.Instance;
        // The second read finds the object made by the first, so the warning count below stays at
        // 1.
        var b = TestService.Instance;
        Assert.Same(a, b);
        Assert.True(a.IsValidSingleton);
        Assert.True(a.SceneObject.SurvivesSceneLoads);
        Assert.Equal(typeof(TestService).FullName, a.SceneObject.Name);
        Assert.Equal(1, log.CountStarting(LogLevel.Warning, "[ZorvikSingleton<" + typeof(TestService).FullName + ">]"));
    }

    [Fact]
    public void A_second_instance_destroys_its_object_and_names_its_type()
    {
        var rt = new Runtime();
        using var log = new ThreadLog();
        var first = new SceneObject("first").AddComponent<TestService>();
        var second = new SceneObject("second").AddComponent<TestService>();
        // The newcomer loses its whole scene object, not just the component, and already during
        // AddComponent, as no frame has run.
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, TestService.Instance);
        Assert.Equal(1, log.Count(LogLevel.Warning, "[ZorvikSingleton] " + typeof(TestService).FullName + " was a duplicate singleton!"));
    }

    static Runtime StartRun()
    {
        var rt = new Runtime();
        GameScenes.RegisterAll(rt);
        return rt;
    }

    [Fact]
    public void The_first_scene_hands_over_to_the_climb_after_three_tenths_of_a_second_and_keeps_its_manager()
    {
        var rt = StartRun();
        rt.LoadScene(StartScene.Name);
        var manager = ZorvikManager.Instance!;
        // 17 frames are about 0.283 seconds, just short of the 0.3 second wait; the three further
        // on bring it to 20 frames, about 0.333 seconds.
        for (int i = 0; i < 17; i++) rt.RunFrame(1.0 / 60);
        Assert.Equal(StartScene.Name, rt.ActiveScene.Name);
        for (int i = 0; i < 3; i++) rt.RunFrame(1.0 / 60);
        Assert.Equal(MainScene.Name, rt.ActiveScene.Name);
        Assert.Same(manager, ZorvikManager.Instance);
        Assert.False(manager.IsDestroyed);
    }

    [Fact]
    public void A_second_manager_goes_silently()
    {
        var rt = new Runtime();
        using var log = new ThreadLog();
        // No scenes are registered in this runtime, so the managers are given none to go on to.
        var first = new SceneObject("m1").AddComponent(new ZorvikManager { nextScene = null });
        var second = new SceneObject("m2").AddComponent(new ZorvikManager { nextScene = null });
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, ZorvikManager.Instance);
        // Information lines are allowed; a warning such as the one a duplicate ZorvikSingleton
        // logs would fail here.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    sealed class Sink : IAnalyticsSink
    {
        public readonly List<(string Name, IReadOnlyList<KeyValuePair<string, object?>> Parameters)> Events = new();
        /// <summary>
        /// Copies the parameters, so what a test reads later doesn't depend on the caller leaving
        /// its collection alone.
        /// </summary>
        public void Write(DateTime utc, string name, IReadOnlyList<KeyValuePair<string, object?>> parameters) => Events.Add((name, parameters.ToArray()));
    }

    [Fact]
    public void Events_go_to_the_analytics_log_with_or_without_parameters()
    {
        var rt = new Runtime();
        var sink = new Sink();
        Analytics.SetSink(rt, sink);
        var m = ZorvikManager.Ensure();
        m.SubmitZorvikEvent("DpiZeroError");
        m.SubmitZorvikEvent("Something", new Dictionary<string, string> { ["a"] = "1" });
        Assert.Equal("DpiZeroError", sink.Events[0].Name);
        // An event sent without parameters arrives with an empty list, not null.
        Assert.Empty(sink.Events[0].Parameters);
        Assert.Equal("1", sink.Events[1].Parameters.Single(p => p.Key == "a").Value);
        Assert.Same(m, ZorvikManager.Ensure());
    }

    [Fact]
    public void A_failing_event_log_is_reported_and_the_game_goes_on()
    {
        var rt = new Runtime();
        // Linux does not let ordinary folders be created under /proc, so the write fails. The test
        // passes only if that failure stays inside SubmitZorvikEvent and comes out as one warning.
        Analytics.SetSink(rt, new AnalyticsLogFile("/proc/quarrivel-cannot-write-here/events.log"));
        using var log = new ThreadLog();
        ZorvikManager.Ensure().SubmitZorvikEvent("DpiZeroError");
        Assert.Equal(1, log.CountStarting(LogLevel.Warning, "[ZorvikManager] the event \"DpiZeroError\" was not recorded"));
    }

    /// <summary>
    /// Steps the routine by hand without running frames. Yielded values are ignored, so waits take
    /// no time and a nested routine would not be stepped. The guard ends a routine that never
    /// finishes after 101 calls of MoveNext.
    /// </summary>
    static void Run(Runtime rt, System.Collections.IEnumerator routine)
    {
        int guard = 0;
        while (routine.MoveNext() && guard++ < 100) { }
    }

    [Theory]
    [InlineData(26, false)]
    [InlineData(34, false)]
    [InlineData(23, true)]
    [InlineData(25, true)]
    public void The_storage_permission_is_asked_only_on_the_levels_that_ask_and_a_desktop_grants_it(int api, bool asked)
    {
        var rt = new Runtime();
        using var log = new ThreadLog();
        var m = ZorvikManager.Ensure();
        // Set before the routine is stepped, since its log line and its choice to ask both depend
        // on the level. 23 and 25 ask; 26 and 34 count as granted without asking.
        rt.Application.AndroidApiLevel = api;
        Run(rt, m.RequestAndroidPermissionForObb());
        Assert.True(m.DidGetPermissionResponse);
        Assert.True(m.PermissionGranted);
        Assert.Equal(1, log.Count(LogLevel.Info, $"Android VERSION.RELEASE = '14' VERSION.SDK_INT = '{api}'"));
        Assert.Equal(asked ? 1 : 0, log.CountStarting(LogLevel.Info, "[ZorvikPermissionGranter] grantPermission"));
        // The callback is cleared once the answer is in, on the levels that don't ask as well.
        Assert.Null(ZorvikPermissionGranter.PermissionRequestCallback);
    }

    [Fact]
    public void A_denied_permission_is_logged_as_an_error()
    {
        var rt = new Runtime();
        using var log = new ThreadLog();
        var m = ZorvikManager.Ensure();
        // Creates the instance used below, so it has to come before the answer is delivered.
        ZorvikPermissionGranter.initialize();
        ZorvikPermissionGranter.PermissionRequestCallback = m.PermissionRequestCallback;
        ZorvikPermissionGranter.instance!.permissionRequestCallbackInternal(ZorvikPermissionGranter.PERMISSION_DENIED);
        Assert.False(m.PermissionGranted);
        // This flag says that an answer came, not which one, so it is true after a denial too.
        Assert.True(m.DidGetPermissionResponse);
        Assert.Equal(1, log.Count(LogLevel.Error, "[ZorvikPermissionGranter] User denied permission. Expect problems."));
        Assert.Equal("ZorvikPermissionGranter", ZorvikPermissionGranter.instance.SceneObject.Name);
    }

    /// <summary>What the current run reaches through the publisher's static doors.</summary>
    static (ZorvikManager Manager, TestService Service, ZorvikPermissionGranter Granter, Quarrivel.Game.Flow.SettingsManager? Settings) Doors()
    {
        // The calls create whatever the current runtime lacks, so make the intended one current
        // first. The settings are null in a run without a menu.
        var manager = ZorvikManager.Ensure();
        var service = TestService.Instance;
        ZorvikPermissionGranter.initialize();
        return (manager, service, ZorvikPermissionGranter.instance!, ZorvikBackButtonHandler.SettingsManager);
    }

    [Fact]
    public void Two_runs_side_by_side_each_reach_their_own_manager_singletons_and_menu()
    {
        using var a = new MenuFixture();
        using var b = new MenuFixture();
        // The second fixture was built last and is the current one, so the first has to be chosen
        // explicitly.
        a.Runtime.MakeCurrent();
        var inA = Doors();
        b.Runtime.MakeCurrent();
        var inB = Doors();
        Assert.Same(a.Settings, inA.Settings);
        Assert.Same(b.Settings, inB.Settings);
        Assert.NotSame(inA.Manager, inB.Manager);
        Assert.NotSame(inA.Service, inB.Service);
        Assert.NotSame(inA.Granter, inB.Granter);
        Assert.Same(b.Runtime, inB.Service.SceneObject.Runtime);

        // Back in the first run, its doors still lead to its own, and pausing it leaves the other alone.
        a.Runtime.MakeCurrent();
        // Tuples compare element by element, so equality means that nothing was made anew on
        // coming back.
        Assert.Equal(inA, Doors());
        ZorvikBackButtonHandler.Pause();
        Assert.True(a.Settings.IsMenuActive);
        Assert.False(b.Settings.IsMenuActive);

        // A singleton destroyed in one run is gone there only.
        SceneObject.Destroy(inA.Service.SceneObject);
        // The destroyed service belonged to the first run; the second must still return the
        // instance it had.
        b.Runtime.MakeCurrent();
        Assert.Same(inB.Service, TestService.Instance);
    }

    /// <summary>
    /// Inlined, the locals could live on in the test's own stack frame and keep the run alive. As a
    /// separate call they are gone on return, and only weak references come out.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference[] RunAndLetGo()
    {
        var rt = new Runtime();
        var (manager, service, granter, _) = Doors();
        rt.RunFrame(1.0 / 60);
        return new WeakReference[] { new(rt), new(manager), new(service), new(granter) };
    }

    [Fact]
    public void A_run_let_go_takes_its_manager_and_singletons_with_it()
    {
        var kept = new Runtime();
        var keptDoors = Doors();
        var gone = RunAndLetGo();
        // The inner run became current when it was built; switching back drops that hold on it,
        // without which it could not be collected.
        kept.MakeCurrent();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Objects with finalizers survive the first collection; once those have run, the second
        // can free them.
        GC.Collect();
        Assert.All(gone, w => Assert.False(w.IsAlive));
        // The run still held keeps its manager and services through the collections.
        Assert.Equal(keptDoors, Doors());
    }
}
