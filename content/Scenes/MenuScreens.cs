/*
 * Builds the menu's whole UI in code under one root transform and wires it to the MenuManager in
 * both directions: button presses call the manager's methods, and the panels, labels and dialogs
 * it has to switch are stored in its fields. Build is the entry point and runs the private
 * builders one after another, panels first, then dialogs, then the full-screen fade. The garage
 * builder has a second result, which it passes to Build through a static field, so Build must read
 * that field after Garage has run. Of the panels, just home starts shown. The manager's fields for
 * these screens are set once Build has returned.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Custom;
using Konvoi.Game.Flow;

namespace Konvoi.Content.Scenes;

/// <summary>The menu's five panels and its dialogs, wired to the menu controller.</summary>
internal static class MenuScreens
{
    /// <summary>How far right of the screen's centre the stage appears; the garage's truck controls stand under it.</summary>
    const float StageX = 290f;

    /// <summary>
    /// Carries the second result of Garage, which itself returns the panel, over to Build. It is
    /// set only between those two steps and is null again afterwards.
    /// </summary>
    static GarageParts? garageParts;

    /// <summary>Builds the screens; returns the garage's customising parts.</summary>
    /// <param name="goOnline">The "Drive online" button: the login screen's, which connects before driving off.</param>
    public static GarageParts Build(MenuStyle style, Transform root, MenuManager menu, Action? goOnline = null)
    {
        // Without a goOnline action, the "Drive online" button calls the menu's own
        // TombolPlayMultiplayer directly.
        menu.homePanel = Home(style, root, menu, goOnline ?? menu.TombolPlayMultiplayer);
        menu.garagePanel = Garage(style, root, menu);
        // The null-forgiving mark relies on Garage having assigned the field in the call just
        // before. Clearing it next keeps the static from holding on to the screen's objects after
        // the menu is gone.
        var garage = garageParts!;
        garageParts = null;
        menu.scenePanel = Maps(style, root, menu);
        menu.settingPanel = Settings(style, root, menu);
        menu.soundPanel = Sound(style, root, menu);
        Dialogs(style, root, menu);
        // Created after the panels and dialogs, so it comes behind them in the root's child order.
        // It starts as black with zero alpha, and it must not be a raycast target, because it
        // covers the screen and would take clicks meant for the buttons.
        var fade = Ui.AddImage(Ui.CreateStretched("ScreenFade", root), Color.Black with { A = 0f });
        fade.RaycastTarget = false;
        menu.screenFade = fade;
        return garage;
    }

    /// <summary>
    /// goOnline is already resolved by Build, so it is never null here. The other actions come
    /// straight from the menu.
    /// </summary>
    static GameObject Home(MenuStyle style, Transform root, MenuManager menu, Action goOnline)
    {
        var panel = MenuStyle.Panel("HomePanel", root, shown: true);
        var p = panel.Transform;
        var side = Ui.CreateRect("Side", p, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(700f, 0f), new Vector2(0f, 0.5f));
        // Splitting the vertical anchors to 0 and 1 ties the strip to the parent's full height,
        // which is why its size above has 0 for the height. Only the width of 700 is fixed.
        side.AnchorMin = new Vector2(0f, 0f);
        side.AnchorMax = new Vector2(0f, 1f);
        Ui.AddImage(side, MenuStyle.Card with { A = 0.72f }).RaycastTarget = false;

        style.Label("Logo", p, "KONVOI", new Vector2(0f, 1f), new Vector2(80f, -70f), new Vector2(600f, 130f), 120f, MenuStyle.Amber, bold: true);
        style.Label("Tagline", p, "Truck Simulator", new Vector2(0f, 1f), new Vector2(86f, -195f), new Vector2(600f, 50f), 38f, MenuStyle.Muted);

        (string Label, string Icon, Action Press, bool Primary)[] buttons =
        [
            ("Drive", "Play", menu.TombolScene, true),
            ("Drive online", "Online", goOnline, false),
            ("Garage", "Garage", menu.TombolGarage, false),
            ("Settings", "Settings", menu.TombolSetting, false),
            ("Sound", "Sound", menu.TombolSound, false),
        ];
        // The array order is the order on screen. Rows are 100 high at a step of 124, leaving a
        // gap of 24: the first sits at -320, the second at -444 and the fifth at -816. A sixth
        // entry would land at -940.
        for (int i = 0; i < buttons.Length; i++)
        {
            var (label, icon, press, primary) = buttons[i];
            style.Button(label + " Button", p, label, icon, new Vector2(0f, 1f), new Vector2(80f, -320f - i * 124f), new Vector2(540f, 100f), primary, press);
        }
        style.Hint(p, "\u2191 \u2193 choose  \u2022  Enter opens");
        return panel;
    }

    static GameObject Garage(MenuStyle style, Transform root, MenuManager menu)
    {
        var panel = MenuStyle.Panel("GaragePanel", root, shown: false);
        var p = panel.Transform;
        style.Header(p, "GARAGE", menu.TombolHome);
        style.Hint(p, "\u2190 \u2192 browse  \u2022  Enter selects  \u2022  Esc goes back");

        // Under the stage: the truck number between the browsing arrows, and the select or unlock button below.
        var plate = style.CardPanel("Number Plate", p, new Vector2(0.5f, 0f), new Vector2(StageX, 210f), new Vector2(240f, 120f));
        style.Label("Caption", plate.Transform, "TRUCK", new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(220f, 34f), 26f, MenuStyle.Muted, TextAnchor.MiddleCenter, bold: true);
        // The "0" is only a starting text; the label is handed to the menu so that it can write
        // the truck number.
        menu.CarNumber = style.Label("CarNumber", plate.Transform, "0", new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(220f, 76f), 64f, MenuStyle.SlateText, TextAnchor.MiddleCenter, bold: true);
        // The arrows stand 210 to either side of the stage's centre, at x 80 and 500, so they
        // follow StageX if it is moved.
        style.IconButton("PrevCar", p, "ArrowLeft", "<", new Vector2(0.5f, 0f), new Vector2(StageX - 210f, 215f), 110f, menu.PrevCar);
        style.IconButton("NextCar", p, "ArrowRight", ">", new Vector2(0.5f, 0f), new Vector2(StageX + 210f, 215f), 110f, menu.NextCar);
        menu.SelectButton = style.Button("SelectButton", p, "Select", "Check", new Vector2(0.5f, 0f), new Vector2(StageX, 70f), new Vector2(420f, 100f), primary: true, onClick: menu.SelectCar).GameObject;
        // Takes exactly the same place and size as the select button, so only one of the two may
        // be active at a time. This one starts hidden, and the menu gets both objects to swap
        // them.
        var buy = style.Button("BuyButton", p, "Unlock", "Video", new Vector2(0.5f, 0f), new Vector2(StageX, 70f), new Vector2(420f, 100f), primary: true, onClick: menu.TombolrewardedPlayer);
        buy.GameObject.SetActive(false);
        menu.BuyButton = buy.GameObject;
        // A child of the unlock button, so it appears and disappears with it and needs no
        // switching of its own.
        style.Label("BuyHint", buy.Transform, "watch an advert", new Vector2(0.5f, 0f), new Vector2(0f, -34f), new Vector2(420f, 30f), 24f, MenuStyle.Muted, TextAnchor.MiddleCenter);

        // Must be assigned before returning, since Build reads the field right after this method.
        garageParts = GarageScreens.Build(style, p, menu);
        return panel;
    }

    static GameObject Maps(MenuStyle style, Transform root, MenuManager menu)
    {
        var panel = MenuStyle.Panel("ScenePanel", root, shown: false);
        var p = panel.Transform;
        style.Header(p, "CHOOSE A MAP", menu.TombolHome);
        style.Hint(p, "Tab or the arrows choose  \u2022  Enter drives  \u2022  Esc goes back");
        var maps = MenuScene.Maps;
        const float width = 500f, gap = 60f;
        // Centre of the first card in a row centred on the screen: half the row's width to the
        // left, then half a card back. With three maps the row is 3 * 500 + 2 * 60 = 1620 wide, so
        // x0 is -810 + 250 = -560 and the cards stand at -560, 0 and 560. A single map gives 0,
        // and with none the loop does not run.
        float x0 = -(maps.Count * width + (maps.Count - 1) * gap) / 2f + width / 2f;
        for (int i = 0; i < maps.Count; i++)
        {
            var (name, locked) = maps[i];
            var card = style.CardPanel(name, p, new Vector2(0.5f), new Vector2(x0 + i * (width + gap), -40f), new Vector2(width, 620f));
            var c = card.Transform;
            var picture = Ui.CreateRect("Picture", c, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(width - 48f, 320f));
            Ui.AddImage(picture, locked ? MenuStyle.Slate : new Color(0.16f, 0.36f, 0.5f), UiSprites.RoundedBox, ImageType.Sliced).RaycastTarget = false;
            var mapIcon = style.Icon(locked ? "Lock" : "Map");
            // The symbol is optional: if the style has no such icon, the picture keeps its plain
            // coloured box.
            if (mapIcon != null) Ui.AddImage(Ui.CreateRect("Icon", picture.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(150f, 150f)), locked ? MenuStyle.Muted : MenuStyle.SlateText, mapIcon).RaycastTarget = false;

            // Locked maps get no time buttons. The width passed is the picture's own, 452, and the
            // picture already has its Image, which TimeChoice looks up.
            if (!locked) TimeChoice(style, picture, width - 48f);
            // One Locker per card, added before the buttons because their click handlers are bound
            // to this instance; that is how a press knows its map.
            var locker = card.GameObject.AddComponent<Locker>();
            locker.Lock = locked;
            locker.NoTrack = style.Label("NoTrack", c, name, new Vector2(0.5f, 1f), new Vector2(0f, -370f), new Vector2(width - 48f, 60f), 40f, MenuStyle.SlateText, TextAnchor.MiddleCenter, bold: true);
            style.Label("State", c, locked ? "Locked" : "Open", new Vector2(0.5f, 1f), new Vector2(0f, -428f), new Vector2(width - 48f, 40f), 28f, locked ? MenuStyle.Muted : MenuStyle.Good, TextAnchor.MiddleCenter);
            locker.PlayButton = style.Button("PlayButton", c, "Drive", "Play", new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(320f, 96f), primary: true, onClick: locker.TombolPlay).GameObject;
            // Shares its place with the drive button, so the two must not be active together.
            locker.UnlockButton = style.Button("UnlockButton", c, "Unlock", "Lock", new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(320f, 96f), onClick: locker.TombolUnlock).GameObject;
            // Authored as the entry will show them, so the first frame of the panel has no stray button.
            locker.PlayButton.SetActive(!locked);
            // The conditions exclude each other, so at most one button shows. A locked map shows
            // the unlock button only while menu.setupAds is false; when it is true, the card has
            // neither button.
            locker.UnlockButton.SetActive(locked && !menu.setupAds);
        }
        return panel;
    }

    /// <summary>Day, dusk or night for the drive: three buttons along the foot of the map's picture, which takes the chosen time's colour.</summary>
    static void TimeChoice(MenuStyle style, RectTransform picture, float width)
    {
        var choice = picture.GameObject.AddComponent<TimeOfDayChoice>();
        choice.picture = picture.GameObject.GetComponent<Image>();
        (string Label, Action Press)[] times = [("Day", choice.TombolDay), ("Dusk", choice.TombolDusk), ("Night", choice.TombolNight)];
        // A row along the picture's foot, below its map symbol; each button placed by its lower left corner.
        float buttonWidth = (width - 48f) / 3f;
        // The 48 taken off the width is four margins of 12: one at each end and two between the
        // buttons. For a width of 452 each button is about 134.7 wide, they start at about 12,
        // 158.7 and 305.3, and the last ends at 440, 12 short of the edge.
        for (int i = 0; i < times.Length; i++)
        {
            var button = style.Button(times[i].Label + " Button", picture.Transform, times[i].Label, null, new Vector2(0f, 0f),
                new Vector2(12f + i * (buttonWidth + 12f), 14f), new Vector2(buttonWidth, 64f), onClick: times[i].Press);
            // Stored by index in the order day, dusk, night, so reordering the array above also
            // changes which face belongs to which time.
            choice.faces[i] = button.TargetGraphic;
        }
    }

    /// <summary>Graphics, view distance and the controls page.</summary>
    static GameObject Settings(MenuStyle style, Transform root, MenuManager menu)
    {
        var panel = MenuStyle.Panel("SettingPanel", root, shown: false);
        style.Header(panel.Transform, "SETTINGS", menu.TombolHome);
        SettingsScreens.BuildGraphics(style, panel.Transform, SettingsParts(panel));
        style.Hint(panel.Transform, "\u2191 \u2193 choose  \u2022  \u2190 \u2192 move a slider  \u2022  Enter presses  \u2022  Esc goes back");
        return panel;
    }

    /// <summary>The volumes, mute and the test sounds.</summary>
    static GameObject Sound(MenuStyle style, Transform root, MenuManager menu)
    {
        var panel = MenuStyle.Panel("SoundPanel", root, shown: false);
        style.Header(panel.Transform, "SOUND", menu.TombolHome);
        // The music source is looked up once, while the screen is built, so the SndPlayer has to
        // exist by then. If there is no player, null is passed on to BuildSound.
        var music = panel.Runtime.FindFirstOfType<Game.UI.SndPlayer>()?.GetComponent<Engine.Audio.AudioSource>();
        SettingsScreens.BuildSound(style, panel.Transform, SettingsParts(panel), music);
        style.Hint(panel.Transform, "\u2191 \u2193 choose  \u2022  \u2190 \u2192 move a slider  \u2022  Enter switches  \u2022  Esc goes back");
        return panel;
    }

    /// <summary>
    /// The settings and sound screens both fetch their Parts from the runtime's services, so the
    /// first call adds the object and the second gets the same one.
    /// </summary>
    static SettingsScreens.Parts SettingsParts(GameObject panel) => panel.Runtime.Services.GetOrAdd<SettingsScreens.Parts>();

    static void Dialogs(MenuStyle style, Transform root, MenuManager menu)
    {
        // Dialog returns two things: the whole dialog, which is shown and hidden, and its card,
        // which is the parent for the contents.
        var (notReady, card) = style.Dialog("AdsNotReady", root, "No advert ready", new Vector2(820f, 420f));
        style.Label("Text", card, "There is no advert to watch right now.\nPlease try again in a little while.", new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(720f, 120f), 32f, MenuStyle.SlateText, TextAnchor.MiddleCenter);
        style.Button("OK", card, "OK", null, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(260f, 90f), primary: true, onClick: () => Close(notReady));
        menu.AdsNotReady = notReady;

        var (horn, hornCard) = style.Dialog("ModalHorn", root, "Horn unlocked!", new Vector2(820f, 420f));
        // The three horn texts lie on the same spot, so only one should be visible at a time. The
        // menu receives each as its own object to choose the one that matches the horn.
        menu.TextV3 = style.Label("TextV3", hornCard, "Telolet V3 now plays on this truck.", new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(720f, 60f), 32f, MenuStyle.SlateText, TextAnchor.MiddleCenter).GameObject;
        menu.TextV4 = style.Label("TextV4", hornCard, "Telolet V4 now plays on this truck.", new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(720f, 60f), 32f, MenuStyle.SlateText, TextAnchor.MiddleCenter).GameObject;
        menu.TextRemix = style.Label("TextRemix", hornCard, "The remix horn now plays on this truck.", new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(720f, 60f), 32f, MenuStyle.SlateText, TextAnchor.MiddleCenter).GameObject;
        style.Button("OK", hornCard, "Great", null, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(260f, 90f), primary: true, onClick: () => Close(horn));
        menu.modalHorn = horn;

        var (livery, liveryCard) = style.Dialog("ModalLivery", root, "Livery picture", new Vector2(980f, 860f));
        var preview = Ui.CreateRect("LiveryPreview", liveryCard, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(400f, 400f));
        var raw = preview.GameObject.AddComponent<RawImage>();
        raw.Color = MenuStyle.Slate;
        raw.RaycastTarget = false;
        menu.liveryPreview = raw;
        menu.liveryMessage = style.Label("Message", liveryCard, "", new Vector2(0.5f, 0f), new Vector2(0f, 236f), new Vector2(900f, 80f), 28f, MenuStyle.SlateText, TextAnchor.MiddleCenter);
        style.Label("Hint", liveryCard, "A square picture, at most 3264 pixels wide.", new Vector2(0.5f, 0f), new Vector2(0f, 176f), new Vector2(900f, 44f), 26f, MenuStyle.Muted, TextAnchor.MiddleCenter);
        // Starts hidden, as does the "Not usable" notice in the same slot, so neither verdict
        // shows until the menu activates one. The bottom row has three slots 290 wide, centred at
        // -310, 0 and 310, which leaves gaps of 20.
        var good = style.Button("TombolGood", liveryCard, "Use picture", "Check", new Vector2(0.5f, 0f), new Vector2(-310f, 40f), new Vector2(290f, 90f), primary: true, onClick: menu.TombolRewardedLivery);
        good.GameObject.SetActive(false);
        menu.tombolGood = good.GameObject;
        // A bare rectangle with a label instead of a button, so a rejected picture leaves nothing
        // to press in this slot.
        var bad = Ui.CreateRect("TombolBad", liveryCard, new Vector2(0.5f, 0f), new Vector2(-310f, 40f), new Vector2(290f, 90f));
        style.Label("Text", bad.Transform, "Not usable", new Vector2(0.5f), Vector2.Zero, new Vector2(290f, 90f), 32f, MenuStyle.Bad, TextAnchor.MiddleCenter, bold: true);
        bad.GameObject.SetActive(false);
        menu.tombolBad = bad.GameObject;
        style.Button("Browse", liveryCard, "Other picture", "Paint", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(290f, 90f), onClick: menu.CariGambarBody);
        style.Button("Close", liveryCard, "Close", "Close", new Vector2(0.5f, 0f), new Vector2(310f, 40f), new Vector2(290f, 90f), onClick: () => Close(livery));
        menu.ModalLivery = livery;
        // Comes after the livery dialog so that the browser is the later child of the same root.
        BrowserDialog(style, root, menu);
    }

    /// <summary>The game's own picture browser, for desktops without a file dialog; it sits over the livery dialog.</summary>
    static void BrowserDialog(MenuStyle style, Transform root, MenuManager menu)
    {
        var (dialog, card) = style.Dialog("PictureBrowser", root, "Select a PNG image", new Vector2(1560f, 940f));
        // The component lives on the menu's object and not on the dialog, so hiding the dialog
        // does not deactivate the browser along with it.
        var browser = menu.GameObject.AddComponent<PictureBrowser>();
        browser.panel = dialog;
        // Found by the child's name, "Title"; if the card has no such child, titleLabel stays
        // null.
        browser.titleLabel = card.Find("Title")?.GameObject.GetComponent<Text>();
        browser.tileColor = MenuStyle.Slate;
        browser.textColor = MenuStyle.SlateText;
        var folders = Ui.CreateRect("Folders", card, new Vector2(0f, 1f), new Vector2(40f, -130f), new Vector2(300f, 640f), new Vector2(0f, 1f));
        browser.folderList = folders;
        browser.folderLabel = style.Label("Folder", card, "", new Vector2(0f, 1f), new Vector2(380f, -100f), new Vector2(1140f, 40f), 26f, MenuStyle.Muted);
        var scroll = Ui.CreateScrollView("Pictures", card, new Vector2(0f, 1f), new Vector2(380f, -150f), new Vector2(1140f, 620f), 620f);
        // With the pivot at the top left, the position given above means that corner. The list
        // then spans x 380 to 1520, 40 short of the card's right edge, and ends at y -770, level
        // with the folder column.
        scroll.GetRectTransform().Pivot = new Vector2(0f, 1f);
        browser.grid = scroll.Content;
        // Attached to the scroll view itself and not to its content, so it stays apart from the
        // tiles in the grid.
        browser.emptyLabel = style.Label("Empty", scroll.Transform, "No PNG or JPEG pictures in this folder.", new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 60f), 30f, MenuStyle.Muted, TextAnchor.MiddleCenter);
        // Calls the browser's own Cancel instead of Close, leaving it to the browser to end the
        // choice. The lower right pivot puts the button's edge 40 in from the card's side.
        style.Button("Cancel", card, "Cancel", "Close", new Vector2(1f, 0f), new Vector2(-40f, 36f), new Vector2(260f, 84f), onClick: browser.Cancel).GetRectTransform().Pivot = new Vector2(1f, 0f);
        menu.pictureBrowser = dialog;
    }

    /// <summary>
    /// Hides the dialog without destroying it, because the menu keeps its reference and the
    /// contents are built only once. The click sound is played here, so the buttons that use this
    /// need no sound call of their own.
    /// </summary>
    static void Close(GameObject dialog)
    {
        dialog.SetActive(false);
        Game.UI.SndPlayer.playClick();
    }
}
