using System.Text.Json;
using System.Text.Json.Serialization;

namespace Konvoi.Protocol.Backend;

/// <summary>Log in with the installation's device identifier; <paramref name="CreateAccount"/> makes the account when none exists.</summary>
public sealed record DeviceLoginRequest(string TitleId, string DeviceId, bool CreateAccount);

/// <summary>A login's answer: the account and the session token that the account calls carry.</summary>
/// <param name="NewlyCreated">True when this login made the account.</param>
public sealed record LoginResult(string AccountId, string SessionToken, bool NewlyCreated);

/// <summary>What the backend knows of an account; <paramref name="DisplayName"/> is null until one is set.</summary>
public sealed record AccountInfo(string AccountId, string? DisplayName);

public sealed record DisplayNameRequest(string DisplayName);

/// <summary>The name as the backend stored it (exactly as it was sent).</summary>
public sealed record DisplayNameResult(string DisplayName);

/// <summary>The remote configuration values, all as text.</summary>
public sealed record RemoteConfig(Dictionary<string, string> Values);

/// <summary>One analytics event with up to <see cref="BackendLimits.MaxEventParameters"/> text parameters.</summary>
public sealed record AnalyticsEvent(string Name, Dictionary<string, string>? Parameters = null);

/// <summary>Every refusal: a stable code for code, a message for people.</summary>
public sealed record ErrorBody(string Error, string Message);

/// <summary>The codes of <see cref="ErrorBody.Error"/>.</summary>
public static class BackendErrors
{
    public const string BadRequest = "BadRequest";
    public const string BodyTooLarge = "BodyTooLarge";
    public const string NotFound = "NotFound";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string UnknownTitle = "UnknownTitle";
    public const string AccountNotFound = "AccountNotFound";
    public const string NameInvalid = "NameInvalid";
    public const string NameNotAllowed = "NameNotAllowed";
    public const string NameTaken = "NameTaken";
    public const string ServerError = "ServerError";
    /// <summary>Said by the client when no answer came at all.</summary>
    public const string CouldNotConnect = "CouldNotConnect";
}

/// <summary>The backend's addresses, relative to its base address.</summary>
public static class BackendRoutes
{
    public const string DeviceLogin = "/v1/login/device";
    public const string Account = "/v1/account";
    public const string DisplayName = "/v1/account/display-name";
    public const string Config = "/v1/config";
    public const string Events = "/v1/events";
    /// <summary>Followed by a file name: "/v1/files/ads.png".</summary>
    public const string Files = "/v1/files/";
}

public static class BackendLimits
{
    /// <summary>Display names, counted in characters as a reader sees them.</summary>
    public const int MinNameLength = 5;
    public const int MaxNameLength = 25;
    public const int MaxDeviceIdLength = 100;
    public const int MaxTitleIdLength = 32;
    /// <summary>Any request body; the largest real one (an event) is far smaller.</summary>
    public const int MaxBodyBytes = 8 * 1024;
    public const int MaxEventNameLength = 40;
    public const int MaxEventParameters = 25;
    public const int MaxEventTextLength = 100;
}

/// <summary>The wire's JSON: camelCase names, compiled ahead so neither side reflects; a missing or null field that is not optional fails to read.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, RespectNullableAnnotations = true, RespectRequiredConstructorParameters = true)]
[JsonSerializable(typeof(DeviceLoginRequest))]
[JsonSerializable(typeof(LoginResult))]
[JsonSerializable(typeof(AccountInfo))]
[JsonSerializable(typeof(DisplayNameRequest))]
[JsonSerializable(typeof(DisplayNameResult))]
[JsonSerializable(typeof(RemoteConfig))]
[JsonSerializable(typeof(AnalyticsEvent))]
[JsonSerializable(typeof(ErrorBody))]
public sealed partial class BackendJson : JsonSerializerContext;
