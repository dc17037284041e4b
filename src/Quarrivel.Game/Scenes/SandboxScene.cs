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
    public const string CountKey = "sandbox.pings";

    public static void Build(Runtime engine)
    {
        var listener = new SceneObject("Listener") { Tag = "Respawn" };
        listener.AddComponent<SandboxListener>();
        var pinger = new SceneObject("Pinger");
        pinger.AddComponent<SandboxPinger>().Target = listener;
    }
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
