using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Custom;

/// <summary>
/// The colour picker's hex field: shows the picker's colour as "#RRGGBB" and stores it for the truck
/// being edited; a colour typed in it (with or without the "#") becomes the picker's colour.
/// </summary>
public sealed class HexColorField : Behaviour
{
    public ColorPicker? picker;
    public InputField? field;
    public bool displayAlpha;

    MenuManager? menu;

    protected override void Awake()
    {
        menu = GameObject.Runtime.FindWithTag(GameTags.GameController)?.GetComponent<MenuManager>();
        field ??= GetComponent<InputField>();
        field?.OnEndEdit.AddListener(EndEdit);
        picker?.OnColorChanged.AddListener(ColorChanged);
        if (picker != null && menu != null && Color.TryParseHex(Prefs.GetString(ProfileKeys.RimsColor(menu.CarID)), out var stored)) picker.Color = stored;
    }

    void ColorChanged(Color c)
    {
        string hex = CarModManager.FormatHex(CarModManager.ToColor32(c), displayAlpha);
        field?.SetTextWithoutNotify(hex);
        if (menu != null) Prefs.SetString(ProfileKeys.RimsColor(menu.CarID), hex);
    }

    void EndEdit(string text)
    {
        if (!text.StartsWith('#')) text = "#" + text;
        if (Color.TryParseHex(text, out var c) && picker != null)
        {
            picker.Color = c;
            field?.SetTextWithoutNotify(CarModManager.FormatHex(CarModManager.ToColor32(picker.Color), displayAlpha));
            return;
        }
        Log.Warning("hex value is in the wrong format");
        if (picker != null) field?.SetTextWithoutNotify(CarModManager.FormatHex(CarModManager.ToColor32(picker.Color), displayAlpha));
    }
}
