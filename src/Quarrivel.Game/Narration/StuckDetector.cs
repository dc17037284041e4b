using Quarrivel.Engine;

namespace Quarrivel.Game.Narration;

/// <summary>
/// Notices a climber caught at one particular place (the antenna near the top of the mast): two trigger
/// areas each raise a flag while the player is inside, and once both have been raised together for more
/// than two seconds of game time the narrator says its antenna line, once per scene load.
/// </summary>
public sealed class StuckDetector : Component
{
    /// <summary>The presence flags, entries 0 and 1 driven by the two areas.</summary>
    public bool[] triggers = new bool[2];
    public Narrator? narrator;
    public float timer;
    public bool done;

    public const float StuckSeconds = 2f;

    protected override void Start()
    {
        timer = 0;
        done = false;
    }

    protected override void Update()
    {
        if (triggers.Length >= 2 && triggers[0] && triggers[1])
        {
            timer += Time.DeltaTime;
            if (timer > StuckSeconds && !done)
            {
                narrator?.StuckOnAntenna();
                done = true;
            }
        }
        else timer = 0;
    }
}
