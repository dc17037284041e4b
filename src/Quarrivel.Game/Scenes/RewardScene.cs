using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Scenes.Parts;
using Quarrivel.Game.Summit;

namespace Quarrivel.Game.Scenes;

/// <summary>What the reward scene made, for the host and tests.</summary>
public sealed class RewardSceneParts
{
    public required RewardLogic Logic;
    public required Screener Screener;
    public required UiButton Mail, Review, GiftShop, Replay, Again, Title;
    public required TextLabel Time;
    public required UiImage Fader;
}

/// <summary>
/// The reward after a won climb, "Reward Loader Mobile": the night sky the credits rolled over, the
/// finishing time, and the buttons to mail it, review the game, visit the gift shop, watch the climb again, climb again or go to the title.
/// </summary>
public static class RewardScene
{
    public const string Name = RewardLogic.SceneName;

    public static RewardSceneParts Build(Runtime rt)
    {
        RenderSettings.Fog = false;
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -20);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 7f;
        cam.BackgroundColor = new Color(0.01f, 0.01f, 0.03f);
        cam.FarClipPlane = 200f;
        var stars = SummitContent.StarField(cam);
        stars.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat(ShaderProperty.Brightness, 0.01f);
        stars.SetActive(true);

        var canvas = UiFactory.Canvas("RewardCanvas");
        var root = canvas.Transform;
        var heading = UiFactory.Label(root, L10n.Lookup("REWARD_HEADING") ?? "", 54, TextAlign.MiddleCenter, "Heading");
        heading.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(1000, 80));
        heading.Color = new Color(1f, 0.88f, 0.55f);
        heading.ShadowOffset = new Vector2(2, -2);
        var time = UiFactory.Label(root, "", 40, TextAlign.MiddleCenter, "TimeText");
        time.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(0, -235), new Vector2(1000, 110));
        time.ShadowOffset = new Vector2(2, -2);

        var logic = new SceneObject("RewardLogic").AddComponent(new RewardLogic { timeText = time });
        UiButton Button(string term, int row, int column, Action onClick)
        {
            var b = UiFactory.Button(root, L10n.Lookup(term) ?? term, 22, term);
            b.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(column * 250 - 250, -row * 70 - 70), new Vector2(360, 56));
            b.OnClick.AddListener(onClick);
            return b;
        }
        // Two columns: what to do with the time on the left, where to go next on the right.
        var mail = Button("REWARD_MAIL", 0, 0, logic.SendEmail);
        var review = Button("REWARD_REVIEW", 1, 0, logic.ReviewThisGame);
        var gift = Button("REWARD_GIFTSHOP", 2, 0, logic.GiftShop);
        var replay = Button("REWARD_REPLAY", 0, 2, logic.WatchClimb);
        var again = Button("REWARD_AGAIN", 1, 2, logic.NoMobile);
        var title = Button("REWARD_TITLE", 2, 2, logic.No);
        replay.Interactable = logic.WonClimb() != null;
        replay.Tint();
        logic.yes = again;
        // The keyboard as in every menu: Up and Down through the buttons, Left and Right across a row.
        var nav = canvas.SceneObject.AddComponent<UiNavigator>();
        nav.Rows.Add(new UiControl[] { mail, replay });
        nav.Rows.Add(new UiControl[] { review, again });
        nav.Rows.Add(new UiControl[] { gift, title });

        // The fader covers everything, above every other canvas, and never takes the pointer.
        var faderCanvas = UiFactory.Canvas("RewardFader", sortOrder: 100);
        var fader = UiFactory.Panel(faderCanvas.Transform, new Color(0, 0, 0, 1), "Fader");
        fader.RectTransform.Stretch();
        fader.RaycastTarget = false;
        logic.fader = fader;

        var screener = new SceneObject("Screener").AddComponent<Screener>();
        return new RewardSceneParts
        {
            Logic = logic, Screener = screener, Mail = mail, Review = review, GiftShop = gift, Replay = replay, Again = again, Title = title,
            Time = time, Fader = fader,
        };
    }
}
