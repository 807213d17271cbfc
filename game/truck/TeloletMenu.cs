using Konvoi.Engine.Core;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Truck;

/// <summary>
/// The garage's melody-horn section: per set, the lock button or the "unlocked" mark of the truck on
/// display. It reads the marks when it is shown and again whenever the garage browses to another truck.
/// </summary>
public sealed class TeloletMenu : Behaviour
{
    public MenuManager? menuManager;
    public int CarID;
    public GameObject? player;
    public GameObject? ButtonV3, V3Active, ButtonV4, V4Active, ButtonRemix, RemixActive;

    protected override void OnEnable()
    {
        menuManager = GameObject.FindWithTag(GameTags.GameController)?.GetComponent<MenuManager>();
        Refresh();
    }

    protected override void Update()
    {
        if (menuManager != null && (menuManager.CarID != CarID || menuManager.player != player)) Refresh();
    }

    /// <summary>Shows the marks of the truck the garage shows now.</summary>
    public void Refresh()
    {
        if (menuManager == null) return;
        CarID = menuManager.CarID;
        player = menuManager.player;
        Mark(ProfileKeys.TeloletV3(CarID), ButtonV3, V3Active);
        Mark(ProfileKeys.TeloletV4(CarID), ButtonV4, V4Active);
        Mark(ProfileKeys.TeloletRemix(CarID), ButtonRemix, RemixActive);
    }

    static void Mark(string key, GameObject? button, GameObject? active)
    {
        bool unlocked = Prefs.GetInt(key) == ProfileKeys.Unlocked;
        button?.SetActive(!unlocked);
        active?.SetActive(unlocked);
    }
}
