using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Truck;

/// <summary>
/// A truck's melody horns: the packaged sets V3 and V4 and the downloaded remix, played on the
/// truck's melody speaker. A new melody cuts off the one playing. Online, the melody played is also
/// sent to the other players (kept for late joiners), whose copy of this truck plays it. The remix is
/// the run's downloaded one, taken when the truck is made.
/// </summary>
public sealed class TeloletManager : Behaviour
{
    public const string FolderV3 = "V3/";
    public const string FolderV4 = "V4/";

    /// <summary>The truck's melody speaker.</summary>
    public AudioSource? audioSource;
    public List<AudioClip> teloletV3 = new();
    public List<AudioClip> teloletV4 = new();
    public AudioClip? teloletRemix;
    /// <summary>The truck's network view; none offline.</summary>
    public Custom.ITruckNetworkView? networkView;

    protected override void Awake()
    {
        teloletV3 = [.. GameObject.Runtime.Resources.LoadAll<AudioClip>(FolderV3)];
        teloletV4 = [.. GameObject.Runtime.Resources.LoadAll<AudioClip>(FolderV4)];
        // Taken once: a truck made before the download ends has no remix for its lifetime.
        teloletRemix ??= Services.TeloletDownloader.RemixOf(GameObject.Runtime);
    }

    public void TombolTeloletV3(int nomor)
    {
        if (Play(At(teloletV3, nomor))) networkView?.SendToOthersBuffered(nameof(RPC_TeloletV3), nomor);
    }

    public void TombolTeloletV4(int nomor)
    {
        if (Play(At(teloletV4, nomor))) networkView?.SendToOthersBuffered(nameof(RPC_TeloletV4), nomor);
    }

    public void TombolTeloletRemix()
    {
        if (Play(teloletRemix)) networkView?.SendToOthersBuffered(nameof(RPC_TeloletRemix));
    }

    // Another player's truck plays what its owner played.
    public void RPC_TeloletV3(int nomor) => Sound(At(teloletV3, nomor));

    public void RPC_TeloletV4(int nomor) => Sound(At(teloletV4, nomor));

    public void RPC_TeloletRemix() => Sound(teloletRemix);

    static AudioClip? At(List<AudioClip> clips, int nomor) => nomor >= 0 && nomor < clips.Count ? clips[nomor] : null;

    /// <summary>Plays here; true when the drive is online, so the others should hear it too.</summary>
    bool Play(AudioClip? clip)
    {
        audioSource?.Stop();
        string mode = Prefs.GetString(ProfileKeys.GameType);
        if (mode != ProfileKeys.OfflineMode && mode != ProfileKeys.OnlineMode) return false;
        Sound(clip);
        return mode == ProfileKeys.OnlineMode;
    }

    void Sound(AudioClip? clip)
    {
        if (audioSource == null) return;
        audioSource.Stop();
        if (clip != null) audioSource.PlayOneShot(clip, 1f);
    }
}
