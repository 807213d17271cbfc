using Konvoi.Engine.Core;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Flow;

/// <summary>
/// One entry of the map list: shows its own object's name, and its play button or its unlock button
/// by its lock and the menu's advert switch. Every entry opens the same driving scene.
/// </summary>
public sealed class Locker : Behaviour
{
    /// <summary>The entry's name, taken from its object.</summary>
    public string sceneName = string.Empty;
    public GameObject? PlayButton, UnlockButton;
    public MenuManager? menuManager;
    /// <summary>The label showing the entry's name.</summary>
    public Text? NoTrack;
    /// <summary>Whether the entry is locked.</summary>
    public bool Lock;
    /// <summary>Copied from the menu controller.</summary>
    public bool setupAds;

    protected override void Awake()
    {
        menuManager = GameObject.Runtime.FindFirstOfType<MenuManager>();
        if (menuManager != null) setupAds = menuManager.setupAds;
    }

    protected override void Start()
    {
        sceneName = GameObject.Name;
        if (NoTrack != null) NoTrack.Value = sceneName;
        PlayButton?.SetActive(!Lock);
        UnlockButton?.SetActive(Lock && !setupAds);
    }

    public void TombolPlay() => menuManager?.TombolPlay();

    /// <summary>Locked maps have nothing to unlock them with yet.</summary>
    public void TombolUnlock() { }
}
