using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Summit;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>What the summit's builder made.</summary>
public sealed class SummitParts
{
    public required GravityControl Control;
    public required SceneObject StarNest;
    public required SceneObject CreditsTemplate;
    public required SceneObject CreditsParent;
}

/// <summary>
/// The top of the mountain: the summit region with its wells, the star field that waits behind the
/// sky, and the credits that roll after the win.
/// </summary>
public static class SummitContent
{
    /// <summary>The level's kind of area for the summit region.</summary>
    public const string RegionKind = "summit";
    /// <summary>Items of the level whose name starts with this are wells too, besides the level's own well records.</summary>
    public const string WellPrefix = "GravityWell";

    /// <summary>The credits' lines: a term of the localisation table each, or a plain line; an empty entry is a gap.</summary>
    public static readonly string[] CreditLines =
    {
        "CREDITS_TITLE", "", "CREDITS_THANKS", "", "", "CREDITS_MADE_BY", "", "CREDITS_CLIMB", "CREDITS_SOUND",
        "CREDITS_MOUNTAIN", "CREDITS_WORDS", "", "", "CREDITS_PUBLISHED", "", "", "CREDITS_END",
    };

    /// <summary>
    /// Puts the summit into the main scene: on the level's region of kind "summit" when there is
    /// one (its area object is already in the scene), or on <paramref name="region"/> given here
    /// (tests and small scenes). Returns null when the level has no summit.
    /// </summary>
    public static SummitParts? Build(LevelData level, Camera camera, Narrator? narrator, ProgressMeter? meter, LevelRect? region = null)
    {
        SceneObject? area = null;
        if (region is { } r) area = Region(r);
        else
        {
            foreach (var t in level.Triggers)
            {
                if (t.Kind != RegionKind) continue;
                area = SceneObject.FindAll<LevelArea>().Find(a => a.Name == t.Name && a.kind == RegionKind)?.SceneObject ?? Region(t.Area);
                break;
            }
        }
        if (area == null) return null;
        area.Tag = GravityControl.Tag;

        foreach (var well in level.Wells)
        {
            var w = new SceneObject(well.Name) { Tag = GravityControl.WellTag };
            w.Transform.Position = new Vector3(well.Position, 0);
        }
        foreach (var it in level.Items)
        {
            if (!it.Name.StartsWith(WellPrefix, StringComparison.Ordinal)) continue;
            var w = new SceneObject(it.Name) { Tag = GravityControl.WellTag };
            w.Transform.Position = it.Position;
        }

        var stars = StarField(camera);
        var parent = new SceneObject("CreditsParent");
        var template = CreditsTemplate(camera.SceneObject.Runtime);
        var control = area.AddComponent(new GravityControl
        {
            creditsPrefab = template, creditsParent = parent, progressMeter = meter, starNest = stars, narrator = narrator,
        });
        return new SummitParts { Control = control, StarNest = stars, CreditsTemplate = template, CreditsParent = parent };
    }

    static SceneObject Region(LevelRect r)
    {
        var o = new SceneObject("GravityControl");
        o.Transform.Position = new Vector3(r.Center, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(r.Width, r.Height);
        box.IsTrigger = true;
        return o;
    }

    /// <summary>A sheet of stars far behind the mountain that moves with the camera; hidden until the win.</summary>
    public static SceneObject StarField(Camera camera)
    {
        var o = new SceneObject("StarNest", camera.Transform);
        o.Transform.LocalPosition = new Vector3(0, 0, camera.FarClipPlane * 0.75f);
        o.Transform.LocalScale = new Vector3(400, 400, 1);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Quad(1, 1, Color.White);
        var mat = new Material("StarNest") { RenderQueueTransparent = true };
        mat.SetFloat(ShaderProperty.Brightness, 0f);
        mr.SharedMaterial = mat;
        mr.SortingOrder = -1000;
        o.SetActive(false);
        return o;
    }

    /// <summary>The credits as a template: a canvas with the column of lines that rolls up.</summary>
    public static SceneObject CreditsTemplate(Runtime rt)
    {
        var root = SceneObject.NewTemplate("Credits", rt);
        root.Layer = Layers.UI;
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 50;
        root.AddComponent<UiRect>().Stretch();
        var columnObj = new SceneObject("Column", root.Transform) { Layer = Layers.UI };
        var column = columnObj.AddComponent<UiRect>();
        const float lineHeight = 54f;
        column.SizeDelta = new Vector2(900, lineHeight * CreditLines.Length);
        for (int i = 0; i < CreditLines.Length; i++)
        {
            string term = CreditLines[i];
            if (term.Length == 0) continue;
            bool heading = i == 0;
            var label = UiFactory.Label(columnObj.Transform, L10n.Lookup(term) ?? term, heading ? 52 : 28, TextAlign.MiddleCenter, term);
            label.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(0, -lineHeight * (i + 0.5f)), new Vector2(900, lineHeight));
            label.ShadowOffset = new Vector2(2, -2);
            label.Color = heading ? new Color(1f, 0.88f, 0.55f) : Color.White;
        }
        columnObj.AddComponent<LocalisedLabels>();
        root.AddComponent(new CreditsRoll { column = column });
        return root;
    }
}

/// <summary>
/// The leaderboards' screen: a panel with the two boards side by side over a dimmed screen (so the
/// menu under it neither shows through nor takes clicks), hidden until opened. Its captions follow
/// the language as the menu's do.
/// </summary>
public static class LeaderboardContent
{
    public static LeaderboardScreen Build()
    {
        var canvas = UiFactory.Canvas("LeaderboardCanvas", sortOrder: 60);
        var cover = UiFactory.Panel(canvas.Transform, MenuBuilder.DimColor, "LeaderboardCover");
        cover.RectTransform.Stretch();
        var panel = UiFactory.Panel(cover.Transform, new Color(0.05f, 0.06f, 0.1f, 0.98f), "LeaderboardPanel");
        panel.RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 560));
        var p = panel.Transform;
        TextLabel Caption(string term, float size)
        {
            var l = UiFactory.Label(p, "", size, TextAlign.MiddleCenter, term);
            l.SceneObject.AddComponent(new LocalizedLabel { term = term });
            return l;
        }
        var title = Caption("LEADERBOARDS", 40);
        title.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(0, -45), new Vector2(900, 60));
        title.Color = new Color(1f, 0.88f, 0.55f);
        TextLabel Column(string term, float x)
        {
            var head = Caption(term, 26);
            head.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(x, -110), new Vector2(440, 40));
            var body = UiFactory.Label(p, "", 22, TextAlign.UpperLeft, term + "_LIST");
            body.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(x, -145), new Vector2(440, 300), new Vector2(0.5f, 1f));
            return body;
        }
        var speed = Column("LEADERBOARD_SPEEDRUN", -235);
        var wins = Column("LEADERBOARD_WINS", 235);
        var note = Caption("LEADERBOARD_LOCAL", 18);
        note.GetComponent<UiRect>()!.At(new Vector2(0.5f, 0f), new Vector2(0, 95), new Vector2(900, 30));
        note.Color = new Color(0.7f, 0.7f, 0.75f);
        var screen = canvas.SceneObject.AddComponent(new LeaderboardScreen { panel = cover.SceneObject, speedrunText = speed, winsText = wins });
        var close = UiFactory.Button(p, "", 22, "CLOSE");
        close.GetComponentInChildren<TextLabel>()!.SceneObject.AddComponent(new LocalizedLabel { term = "CLOSE" });
        close.RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0, 45), new Vector2(220, 50));
        close.OnClick.AddListener(screen.Close);
        // The keyboard stays on the screen while it is open.
        cover.SceneObject.AddComponent<UiNavigator>().Rows.Add(new UiControl[] { close });
        return screen;
    }
}

/// <summary>The review prompt's window (hidden; the pause menu shows it) and the notice line the share hook writes to.</summary>
public static class PromptContent
{
    public static RatePopup RatePopupWindow(ProgressMeter? meter, float minProgress)
    {
        var canvas = UiFactory.Canvas("ReviewPromptCanvas", sortOrder: 70);
        var panel = UiFactory.Panel(canvas.Transform, new Color(0.08f, 0.09f, 0.13f, 0.95f), "ReviewPrompt");
        panel.RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 260));
        // Hidden before the prompt is on it: becoming visible is what marks the player as asked.
        panel.SceneObject.SetActive(false);
        var text = UiFactory.Label(panel.Transform, L10n.Lookup("REVIEW_PROMPT") ?? "", 26, TextAlign.MiddleCenter, "REVIEW_PROMPT");
        text.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(640, 110));
        var popup = panel.SceneObject.AddComponent(new RatePopup { progressMeter = meter, minProgressForRating = minProgress });
        var yes = UiFactory.Button(panel.Transform, L10n.Lookup("REVIEW_YES") ?? "", 22, "REVIEW_YES");
        yes.RectTransform.At(new Vector2(0.5f, 0f), new Vector2(-150, 50), new Vector2(260, 52));
        yes.OnClick.AddListener(popup.ReviewGame);
        var later = UiFactory.Button(panel.Transform, L10n.Lookup("REVIEW_LATER") ?? "", 22, "REVIEW_LATER");
        later.RectTransform.At(new Vector2(0.5f, 0f), new Vector2(150, 50), new Vector2(260, 52));
        later.OnClick.AddListener(() => panel.SceneObject.SetActive(false));
        return popup;
    }

    public static Notice Notice()
    {
        var canvas = UiFactory.Canvas("NoticeCanvas", sortOrder: 90);
        var label = UiFactory.Label(canvas.Transform, "", 24, TextAlign.MiddleCenter, "Notice");
        label.GetComponent<UiRect>()!.At(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(900, 40));
        label.ShadowOffset = new Vector2(2, -2);
        label.RaycastTarget = false;
        return canvas.SceneObject.AddComponent(new Notice { label = label });
    }
}

/// <summary>Shows each label under it in the current language (their object names are the terms), at start.</summary>
public sealed class LocalisedLabels : Component
{
    protected override void Start()
    {
        foreach (var l in SceneObject.GetComponentsInChildren<TextLabel>())
            if (L10n.Lookup(l.Name) is { } text) l.Text = text;
    }
}
