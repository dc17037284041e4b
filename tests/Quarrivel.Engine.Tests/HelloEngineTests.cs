using Quarrivel.Engine;

namespace Quarrivel.Engine.Tests;

/// <summary>
/// The engine's tutorial: build an object, attach a component, run frames. Every handler runs in the
/// order written on <see cref="Component"/>.
/// </summary>
public class HelloEngineTests
{
    sealed class Greeter : Component
    {
        public readonly List<string> Heard = new();
        protected internal override void OnCreate() => Heard.Add("create");
        protected internal override void OnEnable() => Heard.Add("enable");
        protected internal override void Start() => Heard.Add("start");
        protected internal override void FixedStep() => Heard.Add("fixed");
        protected internal override void Update() => Heard.Add("update");
        protected internal override void LateUpdate() => Heard.Add("late");
    }

    [Fact]
    public void A_component_hears_create_enable_start_then_the_frame_in_order()
    {
        var engine = new Runtime();                       // becomes current on this thread
        var greeter = new SceneObject("hello").AddComponent<Greeter>();
        Assert.Equal(new[] { "create", "enable" }, greeter.Heard);   // creation runs at once

        engine.RunFrame(1.0 / 60);                       // one frame of one physics step
        Assert.Equal(new[] { "create", "enable", "start", "fixed", "update", "late" }, greeter.Heard);
    }
}
