using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Animation;

/// <summary>One pose of an animated part: its local position and local Euler angles at a time.</summary>
public readonly record struct PoseKey(float Time, Vector3 LocalPosition, Vector3 LocalEulerAngles);

/// <summary>
/// A looping track of local poses, played by an <see cref="Animator"/>. Keys are sorted by time; the
/// pose between two keys is interpolated (positions linearly, rotations along the shorter arc), and the
/// track wraps from its last key back to its first over <see cref="Length"/>.
/// </summary>
public sealed class AnimationClip
{
    readonly PoseKey[] keys;

    public AnimationClip(string name, float length, params PoseKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a clip needs at least one key", nameof(keys));
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), "a clip lasts longer than 0 s");
        Name = name;
        Length = length;
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Name { get; }
    public float Length { get; }
    public IReadOnlyList<PoseKey> Keys => keys;

    /// <summary>The same track moved by <paramref name="offset"/> (for a part whose parent moved under it).</summary>
    public AnimationClip Shifted(Vector3 offset) =>
        new(Name, Length, keys.Select(k => k with { LocalPosition = k.LocalPosition + offset }).ToArray());

    /// <summary>The pose <paramref name="time"/> seconds into the loop.</summary>
    public (Vector3 Position, Quaternion Rotation) Sample(float time)
    {
        float t = Mathf.Repeat(time, Length);
        int next = Array.FindIndex(keys, k => k.Time > t);
        PoseKey a, b;
        float span, into;
        if (next < 0 || next == 0)
        {
            // Past the last key (or before the first): blend from the last key round to the first.
            a = keys[^1];
            b = keys[0];
            span = Length - a.Time + b.Time;
            into = t >= a.Time ? t - a.Time : Length - a.Time + t;
        }
        else
        {
            a = keys[next - 1];
            b = keys[next];
            span = b.Time - a.Time;
            into = t - a.Time;
        }
        float f = span > 0f ? Mathf.Clamp01(into / span) : 0f;
        var position = Vector3.Lerp(a.LocalPosition, b.LocalPosition, f);
        var rotation = Quaternion.Slerp(Rotations.Euler(a.LocalEulerAngles), Rotations.Euler(b.LocalEulerAngles), f);
        return (position, rotation);
    }
}

/// <summary>
/// Plays an <see cref="AnimationClip"/> on its own object's local pose while enabled. Disabling it
/// freezes the part where it is; enabling it again carries on from there.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimationClip? Clip { get; set; }
    /// <summary>Playback rate; 1 is the clip's own pace.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Seconds into the clip.</summary>
    public float PlayTime { get; set; }

    protected override void Update()
    {
        if (Clip == null) return;
        PlayTime = Mathf.Repeat(PlayTime + Time.DeltaTime * Speed, Clip.Length);
        var (position, rotation) = Clip.Sample(PlayTime);
        Transform.SetLocalPositionAndRotation(position, rotation);
    }
}
