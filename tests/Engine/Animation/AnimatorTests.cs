/*
 * Checks how an AnimationClip blends its keys over time and how an Animator applies the result to
 * its object. The clip is sampled directly first, then played by a host with chosen frame times.
 */
using System.Numerics;
using Konvoi.Engine.Animation;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Tests.Engine.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// The last key is at 0.5 but the clip lasts 1 second, so the second half blends back to the
    /// first key: at 0.75 the height is 0.5 and the angle -40 again.
    /// </summary>
    static readonly AnimationClip swing = new("Swing", 1f,
        new PoseKey(0f, Vector3.Zero, new Vector3(0f, 0f, -80f)),
        new PoseKey(0.5f, new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 0f)));

    [Theory]
    [InlineData(0f, 0f, -80f)]
    [InlineData(0.25f, 0.5f, -40f)]
    [InlineData(0.5f, 1f, 0f)]
    [InlineData(0.75f, 0.5f, -40f)]
    [InlineData(1.25f, 0.5f, -40f)]
    public void ClipsBlendBetweenKeysAndWrapRound(float time, float y, float z)
    {
        var (position, rotation) = swing.Sample(time);
        Assert.Equal(y, position.Y, 4);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.Euler(0f, 0f, z), rotation)) > 0.99999f);
    }

    [Fact]
    public void ADisabledAnimatorLeavesThePartWhereItIs()
    {
        using var host = new HeadlessHost();
        var arm = new GameObject("Arm");
        var animator = arm.AddComponent<Animator>();
        animator.Clip = swing;
        host.Step(0.25f);
        Assert.Equal(0.5f, arm.Transform.LocalPosition.Y, 4);
        animator.Enabled = false;
        host.Step(5, 0.1f);
        Assert.Equal(0.5f, arm.Transform.LocalPosition.Y, 4);
        animator.Enabled = true;
        host.Step(0.25f);
        // Time stood still while the animator was disabled: 0.25 + 0.25 reaches the key at 0.5.
        // Had the five skipped steps counted, the clip would be at 1.0, back at height 0.
        Assert.Equal(1f, arm.Transform.LocalPosition.Y, 4);
    }
}
