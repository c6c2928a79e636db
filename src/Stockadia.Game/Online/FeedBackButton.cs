using Stockadia.Platform;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Online;

/// <summary>
/// The feedback button: opens the game's store page so the player can rate it. The address comes from
/// the installation's settings ("store.url"); it is handed to the desktop's opener as one argument,
/// never through a shell. With no page configured the button says so on its message label.
/// </summary>
public sealed class FeedBackButton : Component
{
    private string packetName = "";
    /// <summary>Where the button explains itself (optional).</summary>
    public UILabel? MessageLB;

    protected override void Awake() =>
        packetName = OnlineServices.Current.Settings.StoreUrl?.AbsoluteUri ?? "";

    /// <summary>The address the button opens ("" when none is configured).</summary>
    public string StoreAddress => packetName;

    public void OnClick() => ClickFeedback();

    public void ClickFeedback()
    {
        if (packetName.Length == 0)
        {
            Say("No store page is set up for this copy (store.url in settings.json).");
            Rt.Log.Info("Feedback: no store page is configured (store.url in settings.json).");
            return;
        }
        if (Rt.Display.UrlOpener == null)
        {
            Say("Opening pages needs the window.");
            Rt.Log.Info($"Feedback: no opener in this run for {packetName}");
            return;
        }
        Rt.Display.OpenUrl(packetName);
        Say("Opening the store page...");
    }

    private void Say(string text)
    {
        if (MessageLB == null) return;
        MessageLB.Text = text;
        CancelInvoke(nameof(ClearMessage));
        Invoke(nameof(ClearMessage), 4f);
    }

    private void ClearMessage() { if (MessageLB != null) MessageLB.Text = ""; }
}
