using Konvoi.Engine.Core;

namespace Konvoi.Platform;

/// <summary>
/// What the running app says of itself: its application identifier, product name and version text,
/// and its page in the store, found by the identifier. A desktop has no store app, so the store
/// page is a web page; the address is configuration.
/// </summary>
public sealed record AppInfo(string ApplicationId, string ProductName, string Version, string StoreAddress = AppInfo.DefaultStoreAddress)
{
    public const string DefaultStoreAddress = "https://konvoi.game/store/details?id=";

    public static AppInfo Desktop { get; } = new("game.konvoi.trucks", "Konvoi", "1.0");

    /// <summary>This game's page in the store: the store address followed by the application identifier.</summary>
    public string StorePage => StoreAddress + ApplicationId;

    public static AppInfo Of(Runtime runtime) => runtime.Services.GetOrAdd(static () => Desktop);

    public static void Use(Runtime runtime, AppInfo info) => runtime.Services.Set(info);
}
