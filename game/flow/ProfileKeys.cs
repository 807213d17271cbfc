using System.Globalization;

namespace Konvoi.Game.Flow;

/// <summary>
/// Every key the game keeps in the preference store, in one place. Per-truck keys are a key word
/// followed by the truck index in decimal without leading zeros: <c>Car(3)</c> is "Car3",
/// <c>Car(10)</c> is "Car10". No other code spells a key by hand.
/// </summary>
public static class ProfileKeys
{
    /// <summary>Unlock flags read as unlocked (or done) only when they hold this value.</summary>
    public const int Unlocked = 3;
    /// <summary>The value seeding writes for a locked truck or horn.</summary>
    public const int Locked = 1;

    /// <summary>The factory rim colour.</summary>
    public const string FactoryRimColor = "#7C7C7C";

    public const string OfflineMode = "Offline";
    public const string OnlineMode = "Online";

    // ---- the player's trucks ----
    /// <summary>Index of the selected truck, 0 to 10 (integer).</summary>
    public const string CarId = "CarID";
    /// <summary>"Offline" or "Online" (text).</summary>
    public const string GameType = "GameType";

    public static string Car(int truck) => PerTruck("Car", truck);
    public static string TeloletV3(int truck) => PerTruck("TeloletV3", truck);
    public static string TeloletV4(int truck) => PerTruck("TeloletV4", truck);
    public static string TeloletRemix(int truck) => PerTruck("TeloletRemix", truck);
    /// <summary>File path of the picture chosen as the truck's livery (text).</summary>
    public static string Gambar(int truck) => PerTruck("Gambar", truck);

    // ---- wheel and rim tuning ----
    public static string FirstDrive(int truck) => PerTruck("FirstDrive", truck);
    public static string WheelX(WheelCorner corner, int truck) => PerTruck($"Wheel{Corner(corner)}_X", truck);
    public static string WheelY(WheelCorner corner, int truck) => PerTruck($"Wheel{Corner(corner)}_Y", truck);
    public static string CamberFront(int truck) => PerTruck("CamberFront", truck);
    public static string CamberRear(int truck) => PerTruck("CamberRear", truck);
    public static string TravelFront(int truck) => PerTruck("TravelFront", truck);
    public static string TravelRear(int truck) => PerTruck("TravelRear", truck);
    public static string OffsetFront(int truck) => PerTruck("OffsetFront", truck);
    public static string OffsetRear(int truck) => PerTruck("OffsetRear", truck);
    public static string RimsColor(int truck) => PerTruck("RimsColor", truck);
    public static string ModelRims(int truck) => PerTruck("ModelRims", truck);
    /// <summary>A rim colour with no truck index; nothing writes it.</summary>
    public const string RimsColorUnindexed = "RimsColor";

    // ---- identity ----
    public const string Username = "Username";
    public const string UserId = "UserID";

    // ---- steering ----
    /// <summary>"Tombol" (buttons), "Tilt", or anything else for the on-screen wheel (text).</summary>
    public const string Setir = "Setir";
    public const string SetirButtons = "Tombol";
    public const string SetirTilt = "Tilt";

    // ---- settings ----
    public const string FarClip = "farClip";
    public const string Muted = "muted";
    public const string MainVolume = "mainVolume";
    public const string FxVolume = "fxVolume";
    public const string MusicVolume = "musicVolume";
    public const string QualityLevel = "Qualitylevel";
    public const string FpsTarget = "FPSTarget";
    public const string ShadowResolution = "ShadowResolution";
    public const string AntiAliasLevel = "AntiAliaslevel";
    public const string AntiAliasSlider = "antiAliasSlider";
    public const string RenderScale = "RenderScale";

    /// <summary>The six keys the settings reset deletes, in the order it deletes them.</summary>
    public static readonly IReadOnlyList<string> SettingsResetKeys =
        [QualityLevel, AntiAliasSlider, RenderScale, AntiAliasLevel, Muted, MainVolume];

    // ---- driving keys ----
    /// <summary>The key the player chose for a driving action ("KeyThrottle"), as the key's name (text); absent: the default key.</summary>
    public static string KeyBinding(string action) => "Key" + action;

    // ---- time of day ----
    /// <summary>The town's time of day for the next drive: "Day", "Dusk" or "Night" (text); anything else is day.</summary>
    public const string TimeOfDay = "TimeOfDay";

    // ---- notifications ----
    public const string FirstNotification = "FirstNotification";

    static string PerTruck(string word, int truck) => word + truck.ToString(CultureInfo.InvariantCulture);

    static string Corner(WheelCorner corner) => corner switch
    {
        WheelCorner.FrontLeft => "FL",
        WheelCorner.FrontRight => "FR",
        WheelCorner.RearLeft => "RL",
        _ => "RR",
    };
}

/// <summary>The four wheels of a truck, as the tuning keys name them.</summary>
public enum WheelCorner { FrontLeft, FrontRight, RearLeft, RearRight }
