/*
 * Builds the widgets of the login screen and wires them to one AccountLogin, which holds the
 * behaviour. The work is split in two: Create makes the bare component early, because other menu
 * screens already need its methods for their buttons, and Build fills in its panels, labels and
 * input field once the home panel exists. Until Build has run, those fields are not set by this
 * code. MenuScene then reads the finished dialogs and the cancel button back from the component to
 * set up the Escape key.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Online;
using Konvoi.Protocol.Backend;

namespace Konvoi.Content.Scenes;

/// <summary>
/// The menu's login screen: the player card at the top right of the home panel (name, account
/// number, the edit button), the "signing in" note under it, the name form and the no-connection
/// dialog. The name field filters its bad words while Return is held, after the form has sent it.
/// </summary>
internal static class MenuLogin
{
    /// <summary>The login component, made before anything else of the screen so that it reacts to Return first.</summary>
    public static AccountLogin Create(Runtime runtime) => new GameObject(runtime, nameof(AccountLogin)).AddComponent<AccountLogin>();

    /// <summary>
    /// The player card goes under home and is hidden along with it; the note, the form and the
    /// dialog go under root, so they can show whichever menu panel is open.
    /// </summary>
    public static void Build(MenuStyle style, Transform root, Transform home, AccountLogin login)
    {
        PlayerCard(style, home, login);

        // Its offset of -230 is 182 below the card's -48, more than the card's height of 160, so
        // the note clears the card as long as home and root share their top right corner.
        var loading = style.CardPanel("LoadingPanel", root, new Vector2(1f, 1f), new Vector2(-60f, -230f), new Vector2(520f, 70f));
        var ring = Ui.AddImage(Ui.CreateRect("Ring", loading.Transform, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(40f, 40f)), MenuStyle.Amber, UiSprites.Ring);
        // Decoration only: with this off, the ring does not take clicks meant for what lies under
        // it.
        ring.RaycastTarget = false;
        style.Label("Text", loading.Transform, "Signing in to the game server...", new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(420f, 50f), 28f, MenuStyle.Muted);
        loading.GameObject.SetActive(false);
        login.LoadingPanel = loading.GameObject;

        NameForm(style, root, login);

        // Made after the name form under the same root, so it is drawn over the form when both are
        // open.
        var (offline, card) = style.Dialog("NoInternetPannel", root, "No connection", new Vector2(860f, 440f));
        style.Label("Text", card, "The game server cannot be reached.\nCheck your internet connection and try again.", new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(780f, 130f), 32f, MenuStyle.SlateText, TextAnchor.MiddleCenter);
        style.Button("OK", card, "OK", null, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(260f, 90f), primary: true, onClick: () => offline.SetActive(false));
        login.NoInternetPannel = offline;
    }

    static void PlayerCard(MenuStyle style, Transform home, AccountLogin login)
    {
        var card = style.CardPanel("Player Card", home, new Vector2(1f, 1f), new Vector2(-60f, -48f), new Vector2(560f, 160f));
        var c = card.Transform;
        var icon = style.Icon("Online");
        // Without the picture the icon is left out and the caption keeps its place, since its
        // offset does not depend on the icon.
        if (icon != null) Ui.AddImage(Ui.CreateRect("Icon", c, new Vector2(0f, 1f), new Vector2(26f, -28f), new Vector2(44f, 44f)), MenuStyle.Amber, icon).RaycastTarget = false;
        style.Label("Caption", c, "DRIVER", new Vector2(0f, 1f), new Vector2(84f, -30f), new Vector2(200f, 40f), 26f, MenuStyle.Muted, bold: true);
        var name = style.Label("PemainName", c, "", new Vector2(0f, 1f), new Vector2(26f, -64f), new Vector2(340f, 46f), 38f, MenuStyle.SlateText, bold: true);
        // Players choose this text, so markup typed into a name, such as <b>, is shown as plain
        // characters.
        name.SupportRichText = false;
        // Twenty-five wide letters still fit on one line.
        name.ResizeTextForBestFit = true;
        // The upper size equals the label's own 38, so short names look as designed and only those
        // too wide for the 340 box shrink, down to 18.
        name.ResizeTextMinSize = 18;
        name.ResizeTextMaxSize = 38;
        login.PemainName = name;
        style.Label("ID Caption", c, "ID", new Vector2(0f, 0f), new Vector2(26f, 16f), new Vector2(40f, 34f), 24f, MenuStyle.Muted, bold: true);
        var id = style.Label("PemainID", c, "", new Vector2(0f, 0f), new Vector2(66f, 16f), new Vector2(260f, 34f), 24f, MenuStyle.Muted);
        id.SupportRichText = false;
        login.PemainID = id;
        style.Button("Edit Name", c, "Rename", null, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(170f, 80f), onClick: login.TombolUsername);
    }

    static void NameForm(MenuStyle style, Transform root, AccountLogin login)
    {
        var (form, card) = style.Dialog("LoginPanel", root, "Your driver name", new Vector2(940f, 620f));
        style.Label("Text", card, "Other drivers see it on your plates, above your truck and in the chat.",
            new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(840f, 80f), 30f, MenuStyle.Muted, TextAnchor.MiddleCenter);

        var field = Ui.CreateInputField("NameInputField", card, $"{BackendLimits.MinNameLength} to {BackendLimits.MaxNameLength} characters", new Vector2(0.5f, 1f), new Vector2(0f, -220f), new Vector2(700f, 90f));
        // Stops typing at the same maximum the hint in the empty field names.
        field.CharacterLimit = BackendLimits.MaxNameLength;
        login.NameInputField = field;
        // The same object filters its text while Return is held.
        field.GameObject.AddComponent<Censor>();
        // Both filters join the field after Create has made the login component, which keeps the
        // order on Return: the name is sent first, then the field's text is filtered.
        field.GameObject.AddComponent<Example_FilterAnInputField>().textToFilter = field;

        // The three messages share one spot on the card, so showing one means hiding the others,
        // or their texts overlap.
        login.ToShort = Message(style, card, "ToShort", $"A name needs at least {AccountLogin.MinNameLength} characters.", MenuStyle.Bad).GameObject;
        var warning = Message(style, card, "Warning", "That name cannot be used. Try another.", MenuStyle.Bad);
        login.Warning = warning.GameObject;
        // The warning is kept twice, as an object to show or hide and as a Text whose wording can
        // be changed.
        login.WarningMessage = warning;
        login.Sukses = Message(style, card, "Sukses", "Name saved. Have a good drive!", MenuStyle.Good).GameObject;

        // Saving does not close the form from here; the click only calls the login component.
        style.Button("Register", card, "Save name", "Check", new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(340f, 96f), primary: true, onClick: login.RegisterDisplayName);
        // MenuScene passes this button to MenuKeys as the form's close button, so hiding it also
        // keeps Escape from closing the form.
        login.buttonCancel = style.IconButton("Cancel", card, "Close", "X", new Vector2(1f, 1f), new Vector2(-28f, -28f), 76f, () => form.SetActive(false)).GameObject;
        login.LoginPanel = form;
    }

    /// <summary>
    /// Makes a result line that starts hidden, and returns the Text so that the caller can keep
    /// either the label or its object.
    /// </summary>
    static Text Message(MenuStyle style, Transform card, string name, string text, Color color)
    {
        var label = style.Label(name, card, text, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(840f, 60f), 30f, color, TextAnchor.MiddleCenter, bold: true);
        label.SupportRichText = false;
        label.GameObject.SetActive(false);
        return label;
    }
}
