using Konvoi.Engine.Core;
using Konvoi.Platform;
using Konvoi.Platform.Links;

namespace Konvoi.Game.Services;

/// <summary>The update prompt's button: this game's page in the store, by the running app's identifier.</summary>
public sealed class UpdatePrompt : Behaviour
{
#pragma warning disable IDE1006 // the prompt's button knows it by this name
    public void updateLink() => UrlOpener.For(GameObject.Runtime).Open(AppInfo.Of(GameObject.Runtime).StorePage);
#pragma warning restore IDE1006
}
