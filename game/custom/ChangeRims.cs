using System.Globalization;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;
using Konvoi.Game.UI;

namespace Konvoi.Game.Custom;

/// <summary>
/// One rim button. Its object's name says which rim it is: "Rims (7)" shows 7 and puts rim model 6 on.
/// </summary>
public sealed class ChangeRims : Behaviour
{
    public CarModManager? carModManager;
    public Text? NoRims;
    public string parentName = string.Empty;
    public int RimsID;
    /// <summary>Shown while this rim is on the displayed truck; optional.</summary>
    public GameObject? selectedMark;

    protected override void Update() => selectedMark?.SetActive(carModManager != null && carModManager.ModelRim == RimsID);

    protected override void Start()
    {
        parentName = GameObject.Name;
        string number = parentName.Replace("Rims", "").Replace(" ", "").Replace("(", "").Replace(")", "");
        if (int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) RimsID = n - 1;
        if (NoRims != null) NoRims.Value = number;
    }

    public void TombolChangeRims()
    {
        carModManager?.TombolChangeRims(RimsID);
        SndPlayer.playClick();
    }
}
