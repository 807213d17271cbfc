using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Flow;

/// <summary>
/// The menu from the keyboard, beside the mouse: in the garage the Left and Right arrows browse the
/// trucks and Return selects the one shown when it can be selected; Escape closes an open dialog, or
/// else goes back from any panel to the home panel. A control that has the keyboard focus (after Tab)
/// keeps Return and the arrows for itself; a mouse click gives the focus back to the menu.
/// </summary>
public sealed class MenuKeys : Behaviour
{
    public MenuManager? menu;
    /// <summary>Dialogs Escape closes first, topmost first.</summary>
    public GameObject?[] dialogs = [];
    /// <summary>Per dialog, its close button when it has one that may be hidden: Escape leaves the dialog open while the button is.</summary>
    public GameObject?[] closeButtons = [];

    protected override void Awake() => menu ??= GetComponent<MenuManager>();

    protected override void Update()
    {
        if (menu == null) return;
        var input = GameObject.Runtime.Input;
        var events = EventSystem.Current;
        if (events?.IsTextInputActive == true) return;
        // Pointer users do not need a focused button; keeping one would turn Return into "click it again".
        if (input.GetMouseButtonUp(0) && events?.CurrentSelectedGameObject != null) events.SetSelectedGameObject(null);

        if (input.GetKeyDown(Key.Escape))
        {
            Back();
            return;
        }
        if (DialogOpen() || events?.CurrentSelectedGameObject != null) return;
        if (menu.CurrentPanel != menu.garagePanel || menu.garagePanel == null) return;
        if (input.GetKeyDown(Key.Left)) menu.PrevCar();
        else if (input.GetKeyDown(Key.Right)) menu.NextCar();
        else if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) && menu.SelectButton is { ActiveInHierarchy: true }) menu.SelectCar();
    }

    void Back()
    {
        for (int i = 0; i < dialogs.Length; i++)
        {
            var dialog = dialogs[i];
            if (dialog is not { ActiveInHierarchy: true }) continue;
            if (i >= closeButtons.Length || closeButtons[i] is not { } close || close.ActiveSelf) dialog.SetActive(false);
            return;
        }
        if (menu!.CurrentPanel != null && menu.CurrentPanel != menu.homePanel) menu.TombolHome();
    }

    /// <summary>Whether one of <see cref="dialogs"/> is open.</summary>
    public bool DialogOpen() => dialogs.Any(d => d is { ActiveInHierarchy: true });
}
