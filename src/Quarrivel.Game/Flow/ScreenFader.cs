using System.Collections;
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Scenes;

namespace Quarrivel.Game.Flow;

/// <summary>What happens once a fade to black has finished.</summary>
public enum ScreenFaderExitType
{
    ReloadMain = 0,
    ResetPlayerButNotDialogue = 1,
    LoadReward = 2,
    Default = 3,
}

/// <summary>
/// Covers the view with a black quad and fades it in and out on real time, so fades go on while the
/// game is slowed to 1 % or stopped. A fade-in and a fade-out may overlap: each yields an extra frame
/// per step while the other is flagged and restarts its own timing.
/// </summary>
public sealed class ScreenFader : Component
{
    public const string RewardScene = "Reward Loader Mobile";
    /// <summary>The material colour property the quad's colour goes through.</summary>
    public const string ColorProperty = "_Color";
    /// <summary>Both routines end after this much real time, whatever <see cref="fadeDuration"/> says.</summary>
    public const float FadeSeconds = 1.0f;

    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>The covering quad in front of the camera.</summary>
    public MeshRenderer? rend;
    public TitleFade? Title;
    /// <summary>The object whose "ResetPlayerButNotDialogue" puts the rig back (the save manager's).</summary>
    public SceneObject? saveManager;
    public float fadeDuration = 1f;
    public float fadeInStartTime, fadeOutStartTime;
    public float fadeInProgress, fadeOutProgress;
    public bool fadingIn, fadingOut;
    public bool fadeInInterrupted, fadeOutInterrupted;
    public Color32 prevColor;
    /// <summary>The quad's material.</summary>
    public Material? mat;
    public int shaderInt;

    /// <summary>Seconds since the application started, unaffected by the time scale.</summary>
    static float Now => Time.RealNow;

    Color QuadColor
    {
        get => mat?.GetColor(shaderInt) ?? Black;
        set => mat?.SetColor(shaderInt, value);
    }

    bool QuadOn { set { if (rend != null) rend.Enabled = value; } }

    /// <summary>Every scene with a fader starts fully covered.</summary>
    protected override void OnCreate()
    {
        mat = null;
        if (rend != null)
        {
            rend.Transform.LocalScale = new Vector3(2000, 2000, 1);
            mat = rend.SharedMaterial ??= new Material("Unlit") { RenderQueueTransparent = true };
        }
        shaderInt = ShaderProperty.ToId(ColorProperty);
        QuadColor = Black;
        QuadOn = true;
    }

    protected override void Start()
    {
        saveManager ??= SceneObject.FindWithTag("Player");
    }

    public void StartScene()
    {
        if (fadingOut) fadeInInterrupted = true;
        else
        {
            fadeInProgress = 0;
            fadeInStartTime = Now;
            QuadColor = Black;
        }
        fadingIn = true;
        StartRoutine(StartSceneRoutine());
    }

    public void EndScene(ScreenFaderExitType exit)
    {
        if (fadingIn) fadeOutInterrupted = true;
        else
        {
            fadeOutStartTime = Now;
            fadeOutProgress = 0;
            QuadOn = true;
            fadeOutInterrupted = false;
            QuadColor = Clear;
        }
        fadingOut = true;
        StartRoutine(EndSceneRoutine(exit));
    }

    /// <summary>One blend step towards clear; it starts from the current colour, so the blend accelerates.</summary>
    public void FadeToClear() => Blend(Clear, fadeInProgress);

    public void FadeToBlack() => Blend(Black, fadeOutProgress);

    void Blend(Color target, float progress)
    {
        prevColor = QuadColor;
        QuadColor = Color.Lerp(prevColor, target, Mathx.Clamp01(progress / fadeDuration));
    }

    public IEnumerator StartSceneRoutine()
    {
        QuadOn = true;
        while (true)
        {
            if (fadingOut) yield return null;
            if (fadeInInterrupted)
            {
                fadeInInterrupted = false;
                fadeInProgress = 0;
                fadeInStartTime = Now;
                fadingIn = true;
                QuadColor = Black;
            }
            FadeToClear();
            fadeInProgress = Now - fadeInStartTime;
            if (fadeInProgress >= FadeSeconds)
            {
                QuadColor = Clear;
                QuadOn = false;
                fadingIn = false;
                fadeInProgress = 0;
                // Releases the slow-down that a camera teleport put on the world.
                Time.TimeScale = 1f;
                yield break;
            }
            yield return null;
        }
    }

    public IEnumerator EndSceneRoutine(ScreenFaderExitType exit)
    {
        while (true)
        {
            if (fadingIn) yield return null;
            if (fadeOutInterrupted)
            {
                fadeOutInterrupted = false;
                fadeOutStartTime = Now;
                fadeOutProgress = 0;
                QuadOn = true;
                QuadColor = Clear;
            }
            FadeToBlack();
            fadeOutProgress = Now - fadeOutStartTime;
            if (fadeOutProgress >= FadeSeconds)
            {
                Exit(exit);
                yield break;
            }
            yield return null;
        }
    }

    void Exit(ScreenFaderExitType exit)
    {
        switch (exit)
        {
            case ScreenFaderExitType.ReloadMain:
                SceneObject.Runtime.LoadScene(GameScenes.Main);
                break;
            case ScreenFaderExitType.ResetPlayerButNotDialogue:
                if (saveManager == null || !saveManager.SendMessage("ResetPlayerButNotDialogue", requireReceiver: false))
                {
                    // Without a save manager nothing can put the rig back; do not leave the view black.
                    Log.Warning("[ScreenFader] nothing answers ResetPlayerButNotDialogue; fading back in");
                    StartScene();
                }
                break;
            case ScreenFaderExitType.LoadReward:
                SceneObject.Runtime.LoadScene(RewardScene);
                break;
            case ScreenFaderExitType.Default:
                break;
        }
    }
}

/// <summary>
/// Fades the title artwork out while the rig walks from x −42 to −32. It never comes back by walking
/// left; the artwork's colour rises towards (255, 255, 255, 0), so its red, green and blue go far above
/// 1 as it fades.
/// </summary>
public sealed class TitleFade : Component
{
    public const float FadeStartX = -42f;
    public const float FadeEndX = -32f;

    public SpriteRenderer? rend;
    public bool done;
    public SceneObject? player;
    public Color color;
    public float lerpAmount = -1f, prevLerpAmount = -1f;
    public float pos;
    public Color whiteClear = new(255, 255, 255, 0);

    protected override void Start()
    {
        rend ??= GetComponent<SpriteRenderer>();
        player = SceneObject.FindWithTag("Player");
    }

    protected override void Update()
    {
        if (done || player == null) return;
        Step(player.Transform.Position.X);
    }

    /// <summary>One frame of the fade with the rig at x = <paramref name="rigX"/>.</summary>
    public void Step(float rigX)
    {
        pos = rigX;
        lerpAmount = FadeAmount(pos);
        if (lerpAmount < prevLerpAmount) lerpAmount = prevLerpAmount;
        color = Color.Lerp(Color.White, whiteClear, lerpAmount);
        if (rend != null) rend.Color = color;
        if (lerpAmount > 1.01f)
        {
            done = true;
            if (rend != null) rend.Enabled = false;
        }
        prevLerpAmount = lerpAmount;
    }

    public static float FadeAmount(float x) => x < FadeStartX ? 0f : x > FadeEndX ? 1f : (x + 42f) / 10f;

    public void Restart()
    {
        if (rend != null)
        {
            rend.Enabled = true;
            rend.Color = Color.White;
        }
        done = false;
        prevLerpAmount = -1f;
    }
}
