using Konvoi.Engine.Assets;
using Konvoi.Engine.Storage;

namespace Konvoi.Content.Audio;

/// <summary>
/// Registers every sound the game uses, each made on first request by our own synthesis code.
/// All clips are mono 44.1 kHz except the menu music (stereo). Loops repeat without a seam.
///
/// | path | clip | kind |
/// |---|---|---|
/// | Sounds/Engine/Band0 .. Band4 | diesel at 650, 1000, 1400, 1850, 2300 rpm, load rising (idle, low, mid, high, very high) | loop, ~2 s |
/// | Sounds/Truck/GearShift | shift valve hiss and gearbox clunk | one-shot 0.7 s |
/// | Sounds/Truck/Horn | the ordinary two-trumpet air horn | one-shot 1.6 s |
/// | Sounds/Truck/Bell | cab bell, ding-ding | one-shot 2.2 s |
/// | Sounds/Truck/Brake | air brake release | one-shot 1.5 s |
/// | Sounds/Truck/ImpactLight, ImpactHeavy | bump; crash with ringing metal and debris | one-shot 0.6 s, 1.7 s |
/// | Sounds/Truck/Skid | tyre squeal | loop 3 s |
/// | Sounds/Truck/Wiper | wiper motor and blades | loop 2.8 s |
/// | Sounds/Truck/TurnSignal | indicator relay tick and tock | loop 0.8 s |
/// | Sounds/Truck/FuelAlarm | low-fuel warning beeps | loop 1 s |
/// | Sounds/Traffic/Horn | a car's electric horn | one-shot 0.6 s |
/// | Sounds/World/Wind | wind with gusts | loop 8 s |
/// | Sounds/UI/Click, Beep, Countdown, CountdownGo | screen sounds | one-shots |
/// | Sounds/Music/Menu | menu music | loop 72 s, stereo |
/// | V3/1 .. V3/8 | melody horns on the three-trumpet bank | one-shots 1-3 s |
/// | V4/1 .. V4/8 | melody horns on the four-trumpet bank | one-shots 1-3 s |
/// | Sounds/Horn/Remix | the horn remix (both banks over a beat) | one-shot 15 s |
///
/// The melody folders hold at most nine clips named by single digits from 1, so their folder
/// order (ordinal by name) is the numeric order, and a preview button numbered n finds "V3/n".
/// </summary>
public static class GeneratedSounds
{
    public const string EngineBandPath = "Sounds/Engine/Band";

    /// <summary>Registers every clip, read from <paramref name="cache"/> when it holds it.</summary>
    public static void Register(ResourceCatalog catalog, ContentCache? cache = null)
    {
        foreach (var (path, make) in All()) GeneratedContent.Add(catalog, cache, path, make);
    }

    /// <summary>Every path with the function that makes its clip, in a fixed order.</summary>
    public static IEnumerable<(string Path, Func<AudioClip> Make)> All()
    {
        for (int band = 0; band < EngineSounds.Bands.Length; band++)
        {
            int captured = band;
            yield return ($"{EngineBandPath}{band}", () => EngineSounds.Create(captured));
        }
        yield return ("Sounds/Truck/GearShift", TruckSounds.GearShift);
        yield return ("Sounds/Truck/Horn", HornSounds.TruckHorn);
        yield return ("Sounds/Truck/Bell", TruckSounds.Bell);
        yield return ("Sounds/Truck/Brake", TruckSounds.Brake);
        yield return ("Sounds/Truck/ImpactLight", TruckSounds.ImpactLight);
        yield return ("Sounds/Truck/ImpactHeavy", TruckSounds.ImpactHeavy);
        yield return ("Sounds/Truck/Skid", TruckSounds.Skid);
        yield return ("Sounds/Truck/Wiper", TruckSounds.Wiper);
        yield return ("Sounds/Truck/TurnSignal", TruckSounds.TurnSignal);
        yield return ("Sounds/Truck/FuelAlarm", TruckSounds.FuelAlarm);
        yield return ("Sounds/Traffic/Horn", HornSounds.CarHorn);
        yield return ("Sounds/World/Wind", WorldSounds.Wind);
        yield return ("Sounds/UI/Click", InterfaceSounds.Click);
        yield return ("Sounds/UI/Beep", InterfaceSounds.Beep);
        yield return ("Sounds/UI/Countdown", InterfaceSounds.Countdown);
        yield return ("Sounds/UI/CountdownGo", InterfaceSounds.CountdownGo);
        yield return ("Sounds/Music/Menu", MenuMusic.Create);
        for (int i = 0; i < HornSounds.MelodiesV3.Length; i++)
        {
            int captured = i;
            yield return ($"V3/{i + 1}", () => HornSounds.Melody(HornSounds.MelodiesV3[captured], HornSounds.BankV3, $"{captured + 1}", 0x7E3000ul + (ulong)captured));
        }
        for (int i = 0; i < HornSounds.MelodiesV4.Length; i++)
        {
            int captured = i;
            yield return ($"V4/{i + 1}", () => HornSounds.Melody(HornSounds.MelodiesV4[captured], HornSounds.BankV4, $"{captured + 1}", 0x7E4000ul + (ulong)captured));
        }
        yield return ("Sounds/Horn/Remix", HornSounds.Remix);
    }

    /// <summary>Paths of the clips made to loop.</summary>
    public static readonly IReadOnlySet<string> Loops = new HashSet<string>(StringComparer.Ordinal)
    {
        "Sounds/Engine/Band0", "Sounds/Engine/Band1", "Sounds/Engine/Band2", "Sounds/Engine/Band3", "Sounds/Engine/Band4",
        "Sounds/Truck/Skid", "Sounds/Truck/Wiper", "Sounds/Truck/TurnSignal", "Sounds/Truck/FuelAlarm",
        "Sounds/World/Wind", "Sounds/Music/Menu",
    };
}
