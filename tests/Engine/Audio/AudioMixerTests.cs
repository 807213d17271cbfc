/*
 * Checks the volume arithmetic behind the mixer: conversion between linear gain and decibels, and
 * how those values combine along a tree of mixer groups. A group's Gain multiplies its own linear
 * volume with that of its parents, and the exposed parameters set those volumes in decibels.
 */
using Konvoi.Engine.Audio;

namespace Konvoi.Tests.Engine.Audio;

public class AudioMixerTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.75f, -2.4988f)]
    [InlineData(0f, -80f)]
    [InlineData(-0.5f, -80f)]
    [InlineData(0.00001f, -80f)]
    [InlineData(2f, 6.0206f)]
    public void Linear_volumes_map_to_decibels(float linear, float decibels)
    {
        // The value is 20 * log10(linear) with a floor of -80: 0.00001 would be -100 and is
        // raised, and zero or negative input gets the floor too. Gains above 1 aren't capped.
        Assert.Equal(decibels, Decibels.FromLinear(linear), 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_map_back_to_linear_with_minus_80_silent(float decibels, float linear)
    {
        // At -80 the plain formula gives 0.0001, which four decimals would still tell from 0, so
        // the floor must map to true silence.
        Assert.Equal(linear, Decibels.ToLinear(decibels), 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    [InlineData(0.001f)]
    public void Volumes_above_silence_survive_the_round_trip(float linear) =>
        Assert.Equal(linear, Decibels.ToLinear(Decibels.FromLinear(linear)), 5);

    [Fact]
    public void The_default_mixer_exposes_three_volumes_on_master_fx_and_music()
    {
        var mixer = AudioMixer.CreateDefault();
        Assert.Equal(["Master", "Master/FX", "Master/Music"], mixer.Groups.Select(g => g.Path));
        Assert.Equal(["mainVolume", "fxVolume", "musicVolume"], mixer.ExposedParameters);

        Assert.True(mixer.SetFloat("mainVolume", Decibels.FromLinear(0.5f)));
        Assert.True(mixer.SetFloat("fxVolume", Decibels.FromLinear(0.5f)));
        Assert.True(mixer.GetFloat("mainVolume", out float main));
        Assert.Equal(-6.0206f, main, 3);
        // FX is 0.5 under a master of 0.5, giving 0.25; Music has only the master's 0.5. Groups
        // are found by short name or by full path.
        Assert.Equal(0.25f, mixer.FindGroup("FX")!.Gain, 4);
        Assert.Equal(0.5f, mixer.FindGroup("Master/Music")!.Gain, 4);

        Assert.False(mixer.SetFloat("voiceVolume", 0f));
        Assert.False(mixer.GetFloat("voiceVolume", out _));
        // NaN is refused even for a known parameter.
        Assert.False(mixer.SetFloat("fxVolume", float.NaN));

        mixer.SetFloat("mainVolume", -80f);
        Assert.Equal(0f, mixer.FindGroup("Music")!.Gain);
        // Clearing returns the parameter to 0 dB, so Music is back at a gain of 1.
        Assert.True(mixer.ClearFloat("mainVolume"));
        Assert.Equal(1f, mixer.FindGroup("Music")!.Gain, 4);
        Assert.Equal(2, mixer.FindMatchingGroups("Master/").Length);
    }
}
