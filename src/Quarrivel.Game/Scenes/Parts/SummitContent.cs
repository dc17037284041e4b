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
    public const string RegionKind = "gravity";
    /// <summary>Items of the level whose name starts with this are the wells.</summary>
    public const string WellPrefix = "GravityWell";

    /// <summary>The credits' lines: a term of the localisation table each, or a plain line; an empty entry is a gap.</summary>
    public static readonly string[] CreditLines =
    {
        "CREDITS_TITLE", "", "CREDITS_THANKS", "", "", "CREDITS_MADE_BY", "", "CREDITS_CLIMB", "CREDITS_SOUND",
        "CREDITS_MOUNTAIN", "CREDITS_WORDS", "", "", "CREDITS_PUBLISHED", "", "", "CREDITS_END",
    };

    /// <summary>
    /// Puts the summit into the main scene: on the level's region of kind "gravity" when there is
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

        foreach (var it in level.Items)
        {
            if (!it.Name.StartsWith(WellPrefix, StringComparison.Ordinal)) continue;
            var w = new SceneObject(it.Name) { Tag = GravityControl.WellTag };
            w.Transform.Position = it.Position;
        }

        var stars = StarField(camera);
        var parent = new SceneObject("CreditsParent");
        var template = CreditsTemplate(camera.SceneObject.Runtime);
        var control = (GravityControl)area.AddComponent(new GravityControl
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

/// <summary>Shows each label under it in the current language (their object names are the terms), at start.</summary>
public sealed class LocalisedLabels : Component
{
    protected override void Start()
    {
        foreach (var l in SceneObject.GetComponentsInChildren<TextLabel>())
            if (L10n.Lookup(l.Name) is { } text) l.Text = text;
    }
}
