using System.Collections;
using Quarrivel.Engine;
using Quarrivel.Game.Mobile;

namespace Quarrivel.Game.Rig;

/// <summary>
/// A developer's tour: every quality preset in turn, and under each a walk through the spawn points
/// one second apart, so every corner of the mountain is seen at every quality. Runs only when
/// <see cref="doTour"/> is set (the game sets it with --dev --tour).
/// </summary>
public sealed class ShaderTour : Component
{
    public const int Presets = 22;
    public const int SpawnsPerPreset = 24;

    public bool doTour;
    /// <summary>The spawn walker (on the object tagged "DebugSpawner"); it answers "GoRight".</summary>
    public SceneObject? debugSpawner;
    public MobileManager? mobileMan;
    public int i, j;
    /// <summary>Called at each step of the tour (preset, spawn), a second after arriving and before moving on: the screenshot hook of a developer run.</summary>
    public Action<int, int>? OnStep;

    readonly Wait _second = Wait.Seconds(1f);

    protected override void Start() => StartRoutine(Begin());

    IEnumerator Begin()
    {
        debugSpawner = SceneObject.FindWithTag("DebugSpawner");
        mobileMan = SceneObject.FindWithTag("MobileManager")?.GetComponent<MobileManager>();
        yield return Wait.Seconds(2f);
        if (doTour) yield return Tour();
    }

    public IEnumerator Tour()
    {
        i = 0; j = 0;
        while (j < Presets)
        {
            Log.Info("Next Quality Settings: " + j);
            mobileMan?.SetNewQualitySettings(j);
            for (int k = 0; k < SpawnsPerPreset; k++)
            {
                yield return _second;
                OnStep?.Invoke(j, i);
                debugSpawner?.SendMessage("GoRight", requireReceiver: false);
                i += 1;
                Log.Info("Spawn " + i + " of 24");
            }
            j += 1;
            i = 0;
        }
        Log.Info("Tour Complete");
        yield return null;
    }
}
