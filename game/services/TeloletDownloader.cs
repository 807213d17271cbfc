using System.Collections;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Platform.Backend;

namespace Konvoi.Game.Services;

/// <summary>
/// Downloads the remix melody horn once per run of the app and keeps it in memory for every truck's
/// horn player made afterwards; nothing is written to the disk. Later copies (the menu opened
/// again) download nothing and leave, so the first one, kept across scenes, holds the clip.
/// </summary>
public sealed class TeloletDownloader : PersistentSingleton<TeloletDownloader>
{
    /// <summary>The remix's address on the game's backend; configuration.</summary>
    public string remixAddress = "remix.wav";

    /// <summary>The downloaded remix; empty until the download succeeds.</summary>
    public AudioClip? teloletRemix;

    // Lives for one run of this game, in its runtime's services.
    sealed class RunFlags
    {
        public bool Initialized;
    }

    /// <summary>True once the download has been started in this run.</summary>
#pragma warning disable IDE1006 // the flag keeps the name the screens know it by
    public static bool isInitialized => Runtime.Current.Services.GetOrAdd<RunFlags>().Initialized;
#pragma warning restore IDE1006

    /// <summary>The remix a truck made now gets: the run's downloaded clip, or null.</summary>
    public static AudioClip? RemixOf(Runtime runtime) => InstanceOf(runtime)?.teloletRemix;

    protected override void Start()
    {
        var flags = GameObject.Runtime.Services.GetOrAdd<RunFlags>();
        if (flags.Initialized) return;
        StartCoroutine(Download());
        Log.Info("Remix Downloader");
        flags.Initialized = true;
    }

    IEnumerator Download()
    {
        var services = BackendServices.For(GameObject.Runtime);
        if (services == null)
        {
            Log.Info("Cannot connect to destination host");
            yield break;
        }
        bool done = false;
        services.Download(remixAddress, bytes =>
        {
            teloletRemix = Decode(bytes);
            if (teloletRemix == null) Log.Info($"{remixAddress} is not a sound that can be played");
            done = true;
        }, error =>
        {
            Log.Info(error.ErrorMessage);
            done = true;
        });
        yield return new WaitUntil(() => done);
    }

    static AudioClip? Decode(byte[] bytes)
    {
        const string name = "TeloletRemix";
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8))
        {
            try { return WavDecoder.Read(name, bytes); }
            catch (InvalidDataException) { return null; }
        }
        return new CompressedAudioDecoder().Decode(name, bytes) as AudioClip;
    }
}
