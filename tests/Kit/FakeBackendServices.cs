using Konvoi.Engine.Core;
using Konvoi.Platform.Backend;
using Konvoi.Protocol.Backend;

namespace Konvoi.Tests.Kit;

/// <summary>
/// The backend's downloads, remote values and events without a server: files and values a test
/// sets, answered on the game's thread at the start of the next frame, as the real client does.
/// </summary>
internal sealed class FakeBackendServices(Runtime runtime) : IBackendServices
{
    public readonly Dictionary<string, byte[]> Files = new();
    public readonly Dictionary<string, string> Config = new();
    public readonly List<string> Downloads = new();
    public readonly List<string> Events = new();
    /// <summary>When set, every call fails as with no network.</summary>
    public bool Offline { get; set; }

    public bool AnalyticsCollectionEnabled { get; set; }

    public void GetRemoteConfig(Action<IReadOnlyDictionary<string, string>> onSuccess, Action<BackendError> onError)
    {
        var values = new Dictionary<string, string>(Config);
        runtime.Post(Offline ? () => onError(NoNetwork("GetRemoteConfig")) : () => onSuccess(values));
    }

    public void Download(string address, Action<byte[]> onSuccess, Action<BackendError> onError)
    {
        Downloads.Add(address);
        string name = address[(address.LastIndexOf('/') + 1)..];
        if (Offline) runtime.Post(() => onError(NoNetwork("Download")));
        else if (Files.TryGetValue(name, out var bytes)) runtime.Post(() => onSuccess(bytes));
        else runtime.Post(() => onError(new BackendError("Download", 404, BackendErrors.NotFound, $"HTTP/1.1 404 Not Found for {address}")));
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null)
    {
        if (AnalyticsCollectionEnabled) Events.Add(name);
    }

    static BackendError NoNetwork(string operation) => new(operation, 0, BackendErrors.CouldNotConnect, "Cannot connect to destination host");

    /// <summary>A backend serving every house advert the content makes.</summary>
    public static FakeBackendServices WithAdverts(Runtime runtime)
    {
        var fake = new FakeBackendServices(runtime);
        foreach (var (file, draw) in Konvoi.Content.Backend.AdvertPictures.All)
            fake.Files[file] = Konvoi.Engine.Assets.Codecs.PngEncoder.Encode(draw());
        return fake;
    }
}
