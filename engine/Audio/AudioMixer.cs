using Konvoi.Engine.Assets;

namespace Konvoi.Engine.Audio;

/// <summary>Conversion between linear volumes (1 = full) and decibels, with -80 dB standing for silence.</summary>
public static class Decibels
{
    /// <summary>The quietest level a mixer knows; it and anything below is silence.</summary>
    public const float Silence = -80f;

    /// <summary>1 gives 0 dB, 0.5 about -6.02 dB, 0 (or less) gives -80 dB.</summary>
    public static float FromLinear(float linear)
    {
        if (!(linear > 0f)) return Silence;
        return MathF.Max(Silence, 20f * MathF.Log10(linear));
    }

    /// <summary>0 dB gives 1, -80 dB (or less) gives exactly 0 so that a muted group is silent.</summary>
    public static float ToLinear(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= Silence) return 0f;
        return MathF.Pow(10f, decibels / 20f);
    }
}

/// <summary>One bus of a mixer: a volume in decibels applied to everything routed through it and its children.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>This group's own volume in decibels (0 = unchanged).</summary>
    public float VolumeDecibels { get; set; }

    /// <summary>"Master/FX" style path from the root group.</summary>
    public string Path => Parent == null ? Name : $"{Parent.Path}/{Name}";

    /// <summary>The linear gain of this group and all groups above it.</summary>
    public float Gain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g != null; g = g.Parent) gain *= Decibels.ToLinear(g.VolumeDecibels);
            return gain;
        }
    }

    public override string ToString() => Path;
}

/// <summary>
/// A tree of groups with named, exposed parameters (each a group's volume in decibels) that game code
/// sets by name, as a settings screen does with "mainVolume". The default mixer has "Master" with
/// "FX" and "Music" under it.
/// </summary>
public sealed class AudioMixer : Asset
{
    public const string MainVolume = "mainVolume";
    public const string FxVolume = "fxVolume";
    public const string MusicVolume = "musicVolume";

    readonly List<AudioMixerGroup> groups = new();
    readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IEnumerable<string> ExposedParameters => exposed.Keys;

    /// <summary>The game's mixer: Master (exposed as "mainVolume") with FX ("fxVolume") and Music ("musicVolume").</summary>
    public static AudioMixer CreateDefault()
    {
        var mixer = new AudioMixer("MasterMixer");
        mixer.Expose(MainVolume, mixer.Master);
        mixer.Expose(FxVolume, mixer.AddGroup("FX"));
        mixer.Expose(MusicVolume, mixer.AddGroup("Music"));
        return mixer;
    }

    /// <summary>A new group under <paramref name="parent"/> (Master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent != null && parent.Mixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent ?? Master);
        groups.Add(group);
        return group;
    }

    /// <summary>Makes a group's volume settable under <paramref name="parameter"/>.</summary>
    public void Expose(string parameter, AudioMixerGroup group)
    {
        if (group.Mixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        exposed[parameter] = group;
    }

    /// <summary>Sets an exposed volume in decibels; false (and nothing changes) when no parameter has that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!exposed.TryGetValue(name, out var group) || !float.IsFinite(value)) return false;
        group.VolumeDecibels = value;
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        if (exposed.TryGetValue(name, out var group))
        {
            value = group.VolumeDecibels;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>Puts an exposed volume back to 0 dB.</summary>
    public bool ClearFloat(string name) => SetFloat(name, 0f);

    /// <summary>The group with this name or path ("FX", "Master/FX"), or null.</summary>
    public AudioMixerGroup? FindGroup(string nameOrPath) =>
        groups.FirstOrDefault(g => g.Path == nameOrPath) ?? groups.FirstOrDefault(g => g.Name == nameOrPath);

    /// <summary>Groups whose path contains <paramref name="subPath"/>, in creation order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        groups.Where(g => g.Path.Contains(subPath, StringComparison.Ordinal)).ToArray();
}
