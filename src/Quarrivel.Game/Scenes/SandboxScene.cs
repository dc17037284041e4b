using System.Collections;
using Quarrivel.Engine;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Game.Scenes;

/// <summary>
/// A scene of two objects that talk through the engine's services: a timed routine pings a listener
/// by message, the listener answers with a delayed call, and a counter of pings across runs is kept
/// in the preference store. Headless runs of it show the frame loop working end to end.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";
    public const string CountKey = "sandbox.pings";

    public static SandboxSceneParts Build(Runtime engine)
    {
        var listenerObj = new SceneObject("Listener") { Tag = "Respawn" };
        var listener = listenerObj.AddComponent<SandboxListener>();
        var pinger = new SceneObject("Pinger").AddComponent<SandboxPinger>();
        pinger.Target = listenerObj;
        return new SandboxSceneParts { Listener = listener, Pinger = pinger };
    }
}

/// <summary>What the sandbox scene made.</summary>
public sealed class SandboxSceneParts
{
    public required SandboxListener Listener;
    public required SandboxPinger Pinger;
}

/// <summary>Sends a ping every half second of game time, and checks real-time waits go on too.</summary>
public sealed class SandboxPinger : Component
{
    public SceneObject? Target;
    public int Sent { get; private set; }

    protected override void Start() => StartRoutine(Ping());

    IEnumerator Ping()
    {
        while (true)
        {
            yield return Wait.Seconds(0.5f);
            Sent++;
            Target?.SendMessage("OnPing", Sent);
            // Nobody answers this one, and that is allowed.
            Target?.SendMessage("OnNobodyListens", requireReceiver: false);
            yield return Wait.Frame;
        }
    }
}

/// <summary>Counts pings in the store and acknowledges each one a little later.</summary>
public sealed class SandboxListener : Component, IReportContributor
{
    public int Heard { get; private set; }
    public int Acknowledged { get; private set; }

    void OnPing(int n)
    {
        Heard = n;
        Prefs.SetInt(SandboxScene.CountKey, Prefs.GetInt(SandboxScene.CountKey) + 1);
        Invoke(nameof(Acknowledge), 0.1f);
    }

    protected override void OnApplicationQuit() => Prefs.Save();

    void Acknowledge() => Acknowledged++;

    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("sandbox");
        w.Number("heard", (long)Heard);
        w.Number("acknowledged", (long)Acknowledged);
        w.Number("storedPings", (long)Prefs.GetInt(SandboxScene.CountKey));
        w.EndGroup();
    }
}
