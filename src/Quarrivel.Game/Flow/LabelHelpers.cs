using Quarrivel.Engine;
using Quarrivel.Engine.UI;

namespace Quarrivel.Game.Flow;

/// <summary>Writes "version " and the application's version into the label on its object when the scene starts.</summary>
public sealed class VersionReadout : Component
{
    public TextLabel? text;

    protected override void Start()
    {
        text ??= GetComponent<TextLabel>();
        if (text != null) text.Text = "version " + App.Version;
    }
}

/// <summary>
/// Gives its label a language's font whenever the label's whole text becomes one of a list of known
/// texts (a language's own name, say, drawn in that language's letters). The font is reconsidered once
/// per change of text; an unlisted text keeps the font it has.
/// </summary>
public sealed class SetLanguageFont : Component
{
    public sealed class TextFont
    {
        public string Text = "";
        public UiFont? Font;
    }

    public List<TextFont> Fonts = new();
    public TextLabel? Text;
    public string lastText = "";

    protected override void Start() => Text ??= GetComponent<TextLabel>();

    protected override void Update()
    {
        if (Text == null || Text.Text == lastText) return;
        UpdateFont();
        lastText = Text.Text;
    }

    public void UpdateFont()
    {
        if (Text == null) return;
        foreach (var f in Fonts)
        {
            if (f.Text != Text.Text || f.Font == Text.Font) continue;
            Text.Font = f.Font;
            return;
        }
    }
}
