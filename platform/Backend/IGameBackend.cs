using Konvoi.Engine.Core;
using Konvoi.Protocol.Backend;

namespace Konvoi.Platform.Backend;

/// <summary>
/// The game backend as the game sees it: log in with the device identifier, read the account,
/// set the display name. Every answer, result or error, arrives on the game's thread at the start
/// of a frame, never inside the call.
/// </summary>
public interface IGameBackend
{
    /// <summary>The title the logins are for; set before the first request.</summary>
    string TitleId { get; set; }
    /// <summary>Whether the network the backend is reached through is up (a local backend always is).</summary>
    bool IsNetworkReachable { get; }
    /// <summary>True once a login has succeeded: the account calls carry its session.</summary>
    bool IsLoggedIn { get; }

    void LoginWithDeviceId(string deviceId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError);
    void GetAccountInfo(Action<AccountInfo> onSuccess, Action<BackendError> onError);
    void UpdateDisplayName(string displayName, Action<DisplayNameResult> onSuccess, Action<BackendError> onError);
}

/// <summary>A refused or failed call: the backend's code and message, or why no answer came.</summary>
/// <param name="Status">The HTTP status; 0 when the backend was not reached.</param>
public sealed record BackendError(string Operation, int Status, string Code, string ErrorMessage)
{
    /// <summary>One printable line with everything known of the failure.</summary>
    public string GenerateErrorReport() =>
        Status == 0 ? $"{Operation} failed: {Code}: {ErrorMessage}" : $"{Operation} failed with {Status} {Code}: {ErrorMessage}";

    public override string ToString() => GenerateErrorReport();
}

/// <summary>Where a runtime keeps its backend client.</summary>
public static class GameBackend
{
    public static IGameBackend? For(Runtime runtime) => runtime.Services.TryGet<IGameBackend>(out var backend) ? backend : null;

    public static void Use(Runtime runtime, IGameBackend backend) => runtime.Services.Set(backend);
}
