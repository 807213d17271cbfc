/*
 * Builds four parts of the menu in code: the quit dialog with its advert card, a no-connection
 * dialog, the row of link buttons, and the reminder toast. Each method lays out its rectangles and
 * labels, adds the component that drives them and puts the widgets into that component's fields,
 * so the behaviour lives in the components and no state is kept here. MenuScene calls the methods
 * once the menu's canvas and home panel exist, and uses the returned NativeAdManager to decide
 * when quitting may be asked and which dialogs Escape closes.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Services;
using TextAnchor = Konvoi.Engine.UI.TextAnchor;

namespace Konvoi.Content.Scenes;

/// <summary>The menu's quit dialog with its native advert, the no-connection panel beside it, and the link buttons.</summary>
static class MenuAdverts
{
    /// <summary>
    /// Reads setupAds and NativeAds from the menu, so both must be set before the call; a later
    /// change to either does not reach what was built here.
    /// </summary>
    internal static NativeAdManager BuildQuitDialog(MenuStyle style, Transform root, MenuManager menu)
    {
        var (quitModal, card) = style.Dialog("QuitModal", root, "Leave Konvoi?", new Vector2(1000f, 640f));
        var panel = style.CardPanel("NativeAd", card, new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(900f, 250f), MenuStyle.Slate);
        var icon = Ui.CreateRect("Icon", panel.Transform, new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(160f, 160f), new Vector2(0.5f)).GameObject.AddComponent<RawImage>();
        var choices = Ui.CreateRect("AdChoices", panel.Transform, new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(32f, 32f), new Vector2(0.5f)).GameObject.AddComponent<RawImage>();
        // Headline, body and button text start empty because their content belongs to the advert;
        // the manager receives these widgets below. The "Ad" mark has fixed text and is not handed
        // over.
        var headline = style.Label("Headline", panel.Transform, "", new Vector2(0f, 1f), new Vector2(560f, -50f), new Vector2(640f, 50f), 36f, MenuStyle.SlateText, bold: true);
        var body = style.Label("Body", panel.Transform, "", new Vector2(0f, 0.5f), new Vector2(560f, 0f), new Vector2(640f, 80f), 26f, MenuStyle.Muted);
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var action = style.Button("CallToAction", panel.Transform, "", null, new Vector2(1f, 0f), new Vector2(-150f, 50f), new Vector2(240f, 64f), primary: true);
        style.Label("AdMark", panel.Transform, "Ad", new Vector2(0f, 1f), new Vector2(40f, -20f), new Vector2(60f, 30f), 22f, MenuStyle.Amber, bold: true);

        // A menu without a NativeAds object still gets a manager, on a new object of its own.
        var advert = menu.NativeAds ?? new GameObject(root.GameObject.Runtime, "NativeAds");
        var manager = advert.AddComponent<NativeAdManager>();
        // True means the advert-free game: MenuScene fills the menu's flag from the AdvertFree
        // option.
        manager.setupAds = menu.setupAds;
        manager.QuitModal = quitModal;
        manager.adNativePanel = panel.GameObject;
        manager.adIcon = icon;
        manager.adChoices = choices;
        manager.adHeadline = headline;
        manager.adDescription = body;
        // The manager needs the text inside the button, not the button, so it is looked up among
        // the children.
        manager.adCallToAction = action.GameObject.GetComponentInChildren<Text>();
        // Quit calls into the manager, so this button can only be made after it; Stay merely hides
        // the dialog.
        style.Button("Quit", card, "Quit", null, new Vector2(0.5f, 0f), new Vector2(-170f, 50f), new Vector2(300f, 90f), primary: true, onClick: manager.TombolKeluar);
        style.Button("Stay", card, "Keep driving", null, new Vector2(0.5f, 0f), new Vector2(170f, 50f), new Vector2(300f, 90f), onClick: () => quitModal.SetActive(false));

        var (noInternet, noCard) = style.Dialog("NoInternet", root, "No connection", new Vector2(820f, 420f));
        style.Label("Text", noCard, "Konvoi cannot reach the network.\nCheck the connection and try again.", new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(720f, 120f), 32f, MenuStyle.SlateText, TextAnchor.MiddleCenter);
        style.Button("OK", noCard, "OK", null, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(260f, 90f), primary: true, onClick: () => noInternet.SetActive(false));
        manager.NoInternet = noInternet;
        return manager;
    }

    /// <summary>A row of small link buttons along the bottom of the home panel.</summary>
    internal static Link BuildLinks(MenuStyle style, Transform home)
    {
        // The 6 is the number of entries in the array below. Buttons start 150 apart and are 140
        // wide, leaving gaps of 10; the sixth sits at 5 + 5 × 150 = 755 in a row 900 wide, and a
        // seventh would land at 905, outside it.
        var row = Ui.CreateRect("Links", home, new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(6 * 150f, 56f), new Vector2(1f, 0f));
        var link = row.GameObject.AddComponent<Link>();
        (string Label, Action Open)[] buttons = [("Instagram", link.Instagram), ("TikTok", link.Tiktok), ("YouTube", link.Youtube), ("Web", link.Web), ("More", link.More), ("Rate", link.Rate)];
        for (int i = 0; i < buttons.Length; i++)
            style.Button(buttons[i].Label, row.Transform, buttons[i].Label, null, new Vector2(0f, 0.5f), new Vector2(5f + i * 150f, 0f), new Vector2(140f, 52f), onClick: buttons[i].Open);
        return link;
    }

    /// <summary>The first-start reminders, pushed messages, and the toast that shows due reminders the desktop cannot.</summary>
    internal static void BuildNotifications(MenuStyle style, Runtime runtime, Transform canvas)
    {
        // The components sit on their own object rather than on the toast panel, so hiding the
        // panel does not switch them off.
        var holder = new GameObject(runtime, "Notifications");
        holder.AddComponent<AndroidPushNotification>();
        holder.AddComponent<PushNotification>();
        var toast = holder.AddComponent<NotificationToast>();
        var panel = style.CardPanel("Toast", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(900f, 130f));
        toast.toastPanel = panel.GameObject;
        toast.toastTitle = style.Label("Title", panel.Transform, "", new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(840f, 44f), 34f, MenuStyle.Amber, TextAnchor.MiddleCenter, bold: true);
        toast.toastText = style.Label("Text", panel.Transform, "", new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(840f, 40f), 28f, MenuStyle.SlateText, TextAnchor.MiddleCenter);
        panel.GameObject.SetActive(false);
    }
}
