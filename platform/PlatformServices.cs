using Konvoi.Engine.Core;
using Konvoi.Platform.Ads;
using Konvoi.Platform.Services;
using Konvoi.Platform.Gallery;
using Konvoi.Platform.Links;

namespace Konvoi.Platform;

/// <summary>The one place where a runtime gets its services: the desktop game's, or a headless game's stand-ins.</summary>
public static class PlatformServices
{
    /// <summary>What the app runs with: house adverts from the game's backend (shown only when adverts are on).</summary>
    public static void InstallDesktop(Runtime runtime, GameOptions options)
    {
        runtime.Services.Set(options);
        Advertising.Use(runtime, new HouseAdvertising(runtime, () => Backend.BackendServices.For(runtime)));
        Notifications.Notifications.Use(runtime, new Notifications.LocalNotifications(runtime, options.DataFolder, new Notifications.FreedesktopNotifier()));
        Notifications.Messaging.Use(runtime, new Notifications.BackendMessaging(runtime, () => Backend.BackendServices.For(runtime)));
        RemoteConfig.Use(runtime, new BackendRemoteConfig(() => Backend.BackendServices.For(runtime)));
        GalleryPicker.Use(runtime, new GalleryPicker(runtime, DesktopDialogs.Detect()));
        UrlOpener.Use(runtime, new SystemUrlOpener());
    }

    /// <summary>Stand-ins that reach nothing outside the process: tests and tools choose the adverts they need.</summary>
    public static void InstallHeadless(Runtime runtime, GameOptions? options = null, IAdvertising? adverts = null)
    {
        runtime.Services.Set(options ?? GameOptions.Headless);
        Advertising.Use(runtime, adverts ?? new NoAdvertising());
        RemoteConfig.Use(runtime, new NoRemoteConfig());
    }
}
