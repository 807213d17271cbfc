using Konvoi.Engine.Core;

namespace Konvoi.Engine.Audio;

/// <summary>The ears of the scene, usually on the main camera: 3D sounds fade and pan by where they are from it.</summary>
public sealed class AudioListener : Behaviour
{
    AudioSystem? system;

    AudioSystem System => system ??= AudioSystem.Of(GameObject.Runtime);

    /// <summary>The gain over every sound of the current runtime, 0..1.</summary>
    public static float Volume
    {
        get => AudioSystem.Of(Runtime.Current).ListenerVolume;
        set => AudioSystem.Of(Runtime.Current).ListenerVolume = Math.Clamp(value, 0f, 1f);
    }

    protected override void OnEnable() => System.AddListener(this);
    protected override void OnDisable() => System.RemoveListener(this);
}
