using Konvoi.Engine.Core;
using Konvoi.Engine.Storage;

namespace Konvoi.Game.Flow;

/// <summary>
/// The driving scene's mode switch: when the scene is created it shows the offline or the online
/// group of objects, with its user interface, by the stored "GameType". Any other value leaves the
/// scene as it was authored.
/// </summary>
public sealed class GameType : Behaviour
{
    public GameObject? Offline;
    public GameObject? Online;
    public GameObject? CanvasOffline;
    public GameObject? CanvasOnline;

    protected override void Awake()
    {
        string mode = Prefs.GetString(ProfileKeys.GameType);
        if (mode == ProfileKeys.OfflineMode) Show(offline: true);
        else if (mode == ProfileKeys.OnlineMode) Show(offline: false);
    }

    void Show(bool offline)
    {
        var (hide, hideCanvas, show, showCanvas) = offline
            ? (Online, CanvasOnline, Offline, CanvasOffline)
            : (Offline, CanvasOffline, Online, CanvasOnline);
        // The group going away goes first, so nothing of it wakes beside the other.
        hide?.SetActive(false);
        hideCanvas?.SetActive(false);
        show?.SetActive(true);
        showCanvas?.SetActive(true);
    }
}
