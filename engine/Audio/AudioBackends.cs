using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Konvoi.Engine.Diagnostics;
using Raylib_cs;

namespace Konvoi.Engine.Audio;

/// <summary>Where the voices of each frame go: a sound device, or nowhere.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    /// <summary>The voices sounding now; called once per frame on the game thread.</summary>
    void Submit(IReadOnlyList<Voice> voices);
}

/// <summary>No device: voices are dropped. Play positions still run, so the game behaves the same.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public string Name => "none";
    public void Submit(IReadOnlyList<Voice> voices) { }
    public void Dispose() { }
}

/// <summary>
/// The sound device through raylib: our <see cref="SoftwareMixer"/> fills one float stereo stream
/// from raylib's audio thread. Only one can be open at a time (raylib has one device).
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    const int BufferFrames = 1024;
    static volatile SoftwareMixer? streaming;

    readonly AudioStream stream;

    RaylibAudioBackend(AudioStream stream, SoftwareMixer mixer)
    {
        this.stream = stream;
        Mixer = mixer;
    }

    public string Name => "raylib";
    public SoftwareMixer Mixer { get; }

    /// <summary>Opens the default sound device, or returns null (with a warning in the log) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(int sampleRate = 48000)
    {
        if (streaming != null)
        {
            Log.Warning("the sound device is already open; this runtime plays silently");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("no sound device could be opened; the game plays silently");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            AudioStream stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                Log.Warning("the sound device refused a stream; the game plays silently");
                return null;
            }
            var mixer = new SoftwareMixer(sampleRate);
            streaming = mixer;
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            return new RaylibAudioBackend(stream, mixer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"sound is unavailable ({e.Message}); the game plays silently");
            return null;
        }
    }

    public void Submit(IReadOnlyList<Voice> voices) => Mixer.Submit(voices);

    // Runs on raylib's audio thread; an exception here would take the process down, so none escapes.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var mixer = streaming;
            if (mixer != null) mixer.Mix(output);
            else output.Clear();
        }
        catch
        {
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (streaming != Mixer) return;
        streaming = null;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
