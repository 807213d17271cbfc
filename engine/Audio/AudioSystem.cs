using Konvoi.Engine.Core;

namespace Konvoi.Engine.Audio;

/// <summary>
/// Runs the sound of one runtime: after LateUpdate it ends speakers whose clips ran out, works out
/// every voice's gains (volume, mixer groups, distance and direction to the listener) and hands the
/// voices to its backend. Speakers find it through <see cref="Of"/>, which adds a silent one when the
/// host registered none, so headless runs need no set-up.
/// </summary>
public sealed class AudioSystem : IRuntimeSystem
{
    readonly Runtime runtime;
    readonly List<AudioSource> tracked = new();
    readonly HashSet<AudioSource> trackedSet = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioListener> listeners = new();
    readonly List<Voice> voices = new();

    public AudioSystem(Runtime runtime, IAudioBackend? backend = null, AudioMixer? mixer = null)
    {
        this.runtime = runtime;
        Backend = backend ?? new NullAudioBackend();
        Mixer = mixer ?? AudioMixer.CreateDefault();
    }

    /// <summary>A system on the default sound device, or a silent one when no device can be opened.</summary>
    public static AudioSystem OpenDevice(Runtime runtime) => new(runtime, RaylibAudioBackend.TryOpen());

    /// <summary>The runtime's audio system; a silent one is added the first time if the host added none.</summary>
    public static AudioSystem Of(Runtime runtime) => runtime.GetSystem<AudioSystem>() ?? runtime.AddSystem(new AudioSystem(runtime));

    public IAudioBackend Backend { get; }

    /// <summary>The output's speaker layout: "Stereo" on a device (voices are panned left and right), "None" without one.</summary>
    public string SpeakerMode => Backend is NullAudioBackend ? "None" : "Stereo";

    /// <summary>The game's mixer, with the exposed volumes "mainVolume", "fxVolume" and "musicVolume".</summary>
    public AudioMixer Mixer { get; }

    /// <summary>A gain over everything, 0..1 (the listener's volume).</summary>
    public float ListenerVolume { get; set; } = 1f;

    /// <summary>The audio clock in seconds: unscaled time, so the game's time scale does not bend sound.</summary>
    internal double Now => runtime.Clock.UnscaledTimeDouble;

    /// <summary>The voices handed to the backend at the end of the last frame.</summary>
    public IReadOnlyList<Voice> LastVoices => voices;

    /// <summary>The listener sounds are heard from: the most recently enabled one still enabled.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    internal void Track(AudioSource source)
    {
        if (trackedSet.Add(source)) tracked.Add(source);
    }

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    public void AfterLateUpdate()
    {
        double now = Now;
        voices.Clear();
        var listener = Listener?.Transform;
        float listenerGain = Math.Clamp(ListenerVolume, 0f, 1f);
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            var source = tracked[i];
            if (!source.Tick(now))
            {
                tracked.RemoveAt(i);
                trackedSet.Remove(source);
            }
        }
        foreach (var source in tracked) source.CollectVoices(voices, now, listener, listenerGain);
        Backend.Submit(voices);
    }

    public void Shutdown()
    {
        voices.Clear();
        Backend.Submit(voices);
        Backend.Dispose();
    }
}
