using Quarrivel.Engine;
using Quarrivel.Engine.UI;

namespace Quarrivel.Game.Summit;

#pragma warning disable CS8981, IDE1006 // the hooks keep the names the phone platforms give them

/// <summary>
/// The platform's share sheet. A desktop has none: the text goes to the clipboard, and a short notice
/// on screen says whether it got there.
/// </summary>
public static class ios_sharesheet
{
    public static void show(string textToShare)
    {
        bool copied = App.SetClipboardText(textToShare ?? "");
        if (copied) Log.Info("[Share] copied to the clipboard");
        else Log.Warning("[Share] the clipboard could not be reached");
        Notice.Show(L10n.Lookup(copied ? "SHARE_COPIED" : "SHARE_NOT_COPIED") ?? "");
    }
}

/// <summary>The platform's mail form: on the desktop a mailto link through the link opener, subject and body percent-encoded.</summary>
public static class ios_email
{
    public static void show(string to, string subject, string body) => App.OpenUrl(Link(to, subject, body));

    public static string Link(string to, string subject, string body) =>
        "mailto:" + Uri.EscapeDataString(to ?? "").Replace("%40", "@") + "?subject=" + Uri.EscapeDataString(subject ?? "") + "&body=" + Uri.EscapeDataString(body ?? "");
}

/// <summary>The completion of a mail form; nothing follows from it here.</summary>
public sealed class EmailHandler : Component
{
    public void emailComplete() { }
}

/// <summary>The platform's own review request: the desktop opens the store page.</summary>
public static class SKReviewIOS
{
    public static void requestReview() => App.OpenUrl(BuildSettings.StorePage);
}

/// <summary>Hides an object on phones below a system version; every desktop is above it, so nothing is hidden.</summary>
public sealed class HideBelowIOSVersion : Component
{
    public int majorV = 10;
    public int minorV = 3;
}

/// <summary>Screen broadcasting: the streaming page's switches and buttons. A desktop broadcasts with its own tools, so nothing happens here.</summary>
public sealed class ReplayKitManager : Component
{
    public UiButton? StartStreamButton, StopStreamButton;
    public UiToggle? camToggle, micToggle;
    public SceneObject? shareURL;
    public TextLabel? URLText;
    public bool CamEnabled = true;
    public bool MicEnabled = true;
    public static readonly Vector2 CameraPreviewPositionOffset = new(150, 50);
}

#pragma warning restore CS8981, IDE1006

/// <summary>A short line of text at the bottom of the screen that fades after a few seconds (the share's "copied").</summary>
public sealed class Notice : Component
{
    public TextLabel? label;
    public float seconds = 3f;
    float _left;

    /// <summary>Shows <paramref name="text"/> on the scene's notice, when it has one.</summary>
    public static void Show(string text)
    {
        var n = SceneObject.FindFirst<Notice>();
        if (n?.label == null) return;
        n.label.Text = text;
        n.SceneObject.Runtime.Events.Counter("notices.shown").Add();
        n._left = n.seconds;
        n.label.Color = n.label.Color with { A = 1f };
    }

    protected override void Start()
    {
        if (label != null) label.Color = label.Color with { A = 0f };
    }

    protected override void Update()
    {
        if (_left <= 0 || label == null) return;
        _left -= Time.RealDeltaTime;
        label.Color = label.Color with { A = Mathx.Clamp01(_left) };
    }
}
