using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Flow;
using Quarrivel.Game.Scenes.Parts;

namespace Quarrivel.Game.Scenes;

/// <summary>What the credits scene holds.</summary>
public sealed class CreditsSceneParts
{
    public required CreditsSceneRoll Roll;
    public required IReadOnlyList<TextLabel> Lines;
}

/// <summary>
/// The scene "Credits": the parts the game is made of, the libraries and fonts it uses with their
/// licences, and how its sound is made, rolling up over a dark sky; it ends back at the title.
/// </summary>
public static class CreditsScene
{
    public const string Name = Loader.CreditsScene;

    /// <summary>A heading term, then the lines under it (terms, or names as they stand when not a term).</summary>
    public static readonly (string Heading, string[] Lines)[] Sections =
    {
        ("CREDITS_ENGINE", new[] { "CREDITS_ENGINE_TEXT" }),
        ("CREDITS_LIBRARIES", new[]
        {
            "Raylib-cs 7.0.2 (raylib 5.5) — zlib licence",
            "Aether.Physics2D 2.2.0 — Microsoft Public License (MS-PL)",
        }),
        ("CREDITS_VOICE", new[] { "CREDITS_VOICE_TEXT", "espeak-ng — GNU General Public License, version 3 or later" }),
        ("CREDITS_FONTS", new[]
        {
            "DejaVu Sans — Bitstream Vera licence",
            "Droid Sans Fallback — Apache License 2.0",
            "NanumGothic — SIL Open Font License 1.1",
        }),
        ("CREDITS_SOUND_HEADING", new[] { "CREDITS_SOUND_TEXT" }),
    };

    public static CreditsSceneParts Build(Runtime rt)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.BackgroundColor = new Color(0.05f, 0.06f, 0.09f);

        var canvas = UiFactory.Canvas("Credits canvas");
        var column = new SceneObject("Roll", canvas.Transform) { Layer = Layers.UI }.AddComponent<UiRect>();
        // The column hangs from the screen's bottom edge and rises.
        column.At(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1000, 10), new Vector2(0.5f, 1f));
        var lines = new List<TextLabel>();
        float y = 0;
        void Line(string textOrTerm, float size, Color color, float gap)
        {
            bool term = rt.Localisation.HasTerm(textOrTerm);
            var l = term
                ? MenuBuilder.Text(column.Transform, textOrTerm, size, TextAlign.MiddleCenter, new Vector2(0, y), new Vector2(1000, size * 2.2f), new Vector2(0.5f, 1f))
                : MenuBuilder.Plain(column.Transform, textOrTerm, size, TextAlign.MiddleCenter, new Vector2(0, y), new Vector2(1000, size * 2.2f), new Vector2(0.5f, 1f));
            l.Color = color;
            lines.Add(l);
            y -= size * 2.2f + gap;
        }
        var heading = new Color(0.95f, 0.8f, 0.45f, 1f);
        var body = MenuBuilder.TextColor;
        Line("QUARRIVEL", 64, body, 30);
        Line("CREDITS_HEADING", 30, heading, 60);
        foreach (var (h, items) in Sections)
        {
            Line(h, 30, heading, 8);
            foreach (var item in items) Line(item, 24, body, 4);
            y -= 50;
        }
        Line("CREDITS_THANKS", 34, body, 0);
        float height = -y;

        var hint = MenuBuilder.Text(canvas.Transform, "CREDITS_HINT", 18, TextAlign.LowerRight, new Vector2(-20, 14), new Vector2(700, 30), new Vector2(1f, 0f));
        hint.Color = new Color(0.6f, 0.6f, 0.6f, 1f);

        var roll = new SceneObject("CreditsSceneRoll").AddComponent(new CreditsSceneRoll { content = column, travel = height + 720f + 40f });
        return new CreditsSceneParts { Roll = roll, Lines = lines };
    }
}
