using Konvoi.Engine.Core;
using Konvoi.Platform;
using Konvoi.Platform.Links;

namespace Konvoi.Game.Services;

/// <summary>
/// The link buttons: the maker's social pages, website and list of other games, and this game's
/// store page for rating, each opened in the system's browser.
/// </summary>
public sealed class Link : Behaviour
{
    /// <summary>The maker's pages; configuration.</summary>
    public string instagram = "https://www.instagram.com/konvoi.game",
        tiktok = "https://www.tiktok.com/@konvoi.game",
        youtube = "https://www.youtube.com/@konvoi.game",
        web = "https://konvoi.game/",
        more = "https://konvoi.game/games";

    public void Instagram() => Open(instagram);
    public void Tiktok() => Open(tiktok);
    public void Youtube() => Open(youtube);
    public void Web() => Open(web);
    public void More() => Open(more);

    /// <summary>This game's own store page, by the running app's identifier.</summary>
    public void Rate() => Open(AppInfo.Of(GameObject.Runtime).StorePage);

    void Open(string address) => UrlOpener.For(GameObject.Runtime).Open(address);
}
