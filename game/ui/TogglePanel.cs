using Konvoi.Engine.Core;

namespace Konvoi.Game.UI;

/// <summary>A button's drop-down panel: each press shows it when hidden and hides it when shown.</summary>
public sealed class TogglePanel : Behaviour
{
    public GameObject? dropDownPanelObj;

#pragma warning disable IDE1006 // the button is bound to this name
    public void Button_ToggleDropDownPanel() => dropDownPanelObj?.SetActive(!dropDownPanelObj.ActiveSelf);
#pragma warning restore IDE1006
}
