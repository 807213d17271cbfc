/*
 * Checks the truck's sounds, its engine readings, the sea flag and the wind direction given to
 * foliage. Most tests create a DrivingFixture, attach the audio component, set readings on the
 * fixture's vehicle and run frames before looking at the result. Gear, pitch and squeal carry over
 * from frame to frame, so the order of speed and throttle changes within a test matters. Sounds
 * are checked on their audio sources or, for one-shots, in the fixture's list of voices.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Truck;
using Konvoi.Game;

namespace Konvoi.Tests.Game.Truck;

public class VehicleAudioTests
{
    /// <summary>
    /// Converts km/h to the metres per second the vehicle reports: 90 km/h becomes 25.
    /// </summary>
    static float Kmh(float kmh) => kmh / 3.6f;

    [Fact]
    public void GearsFollowTheSpeedBandsAndHoldBelowTheFirst()
    {
        using var drive = new DrivingFixture();
        var audio = drive.AddAudio();
        var seen = new List<(float Kmh, int Gear)>();
        // Sweeps upwards in steps of 2 and notes the gear after one frame at each speed, so the
        // samples at 78 and 82 straddle the change at 80, and those at 118 and 122 the change at
        // 120.
        for (float kmh = 0f; kmh <= 240f; kmh += 2f)
        {
            drive.Vehicle.Speed = Kmh(kmh);
            drive.Frames();
            seen.Add((kmh, audio.currentGear));
        }
        // Finds the sample by speed with a small tolerance. The speed asked for must be an even
        // number within the sweep, or First throws.
        int GearAt(float kmh) => seen.First(s => MathF.Abs(s.Kmh - kmh) < 0.01f).Gear;
        Assert.Equal(1, GearAt(30f));
        Assert.Equal(1, GearAt(78f));
        Assert.Equal(2, GearAt(82f));
        Assert.Equal(2, GearAt(118f));
        Assert.Equal(3, GearAt(122f));
        Assert.Equal(4, GearAt(162f));
        Assert.Equal(5, GearAt(222f));

        // The sweep back down starts in the second gear's band and ends at 30, so both the gear
        // and its announced copy must return to 1.
        for (float kmh = 100f; kmh >= 30f; kmh -= 2f)
        {
            drive.Vehicle.Speed = Kmh(kmh);
            drive.Frames();
        }
        Assert.Equal(1, audio.currentGear);
        Assert.Equal(1, audio.currentGearTemp);
    }

    [Fact]
    public void TheFirstFrameAnnouncesGearOneAndDropsTheEngineToHalfVolume()
    {
        using var drive = new DrivingFixture();
        var audio = drive.AddAudio();
        // One frame at standstill counts as a change into gear 1: the announced gear becomes 1 and
        // the engine drops to half volume, but there is no gear sound and acceleration stays
        // allowed.
        drive.Frames();
        Assert.Equal(1, audio.currentGearTemp);
        Assert.Equal(0.5f, audio.engineSound!.Volume);
        Assert.False(audio.GearSound!.IsPlaying);
        Assert.True(audio.CanAccelerate);
    }

    [Fact]
    public void AChangeUnderFullThrottlePlaysTheGearSoundAndPausesTheSmoke()
    {
        using var drive = new DrivingFixture();
        var audio = drive.AddAudio();
        drive.Vehicle.Throttle = 1f;
        // Gear 1 is announced below 40 km/h, where it makes no sound.
        drive.Vehicle.Speed = Kmh(30f);
        drive.Frames(10);
        // 70 km/h is still below the change at 80, so gear 1 stays and the smoke keeps running.
        drive.Vehicle.Speed = Kmh(70f);
        drive.Frames(5);
        Assert.False(audio.GearSound!.IsPlaying);
        Assert.True(audio.particleSystem!.IsPlaying);

        // Crossing 80 km/h at full throttle is a real change: in that same frame the gear sound
        // starts, acceleration is blocked, the smoke stops and the engine drops to half volume.
        drive.Vehicle.Speed = Kmh(90f);
        drive.Frames();
        Assert.Equal(2, audio.currentGear);
        Assert.True(audio.GearSound.IsPlaying);
        Assert.False(audio.CanAccelerate);
        Assert.False(audio.particleSystem.IsPlaying);
        Assert.Equal(0.5f, audio.engineSound!.Volume);

        // Nine more frames make ten since the change and the pause still holds; two more make
        // twelve and it must be over. The gap leaves room for rounding in the timer.
        drive.Frames(9);
        Assert.False(audio.CanAccelerate);
        Assert.False(audio.particleSystem.IsPlaying);
        drive.Frames(2);
        Assert.True(audio.CanAccelerate);
        Assert.True(audio.particleSystem.IsPlaying);
    }

    [Fact]
    public void AChangeWhileCoastingOnlyDropsTheEngineVolume()
    {
        using var drive = new DrivingFixture();
        var audio = drive.AddAudio();
        // The throttle is left alone here, so the same step from 70 to 90 km/h gives the volume
        // drop without the sound or the pause.
        drive.Vehicle.Speed = Kmh(70f);
        drive.Frames(10);
        drive.Vehicle.Speed = Kmh(90f);
        drive.Frames();
        Assert.Equal(2, audio.currentGearTemp);
        Assert.False(audio.GearSound!.IsPlaying);
        Assert.True(audio.CanAccelerate);
        Assert.Equal(0.5f, audio.engineSound!.Volume);
    }

    [Fact]
    public void UnderThrottleThePitchClimbsThroughTheBandAndFallsBackWhenReleased()
    {
        using var drive = new DrivingFixture();
        var audio = drive.AddAudio();
        // A range of exactly 1 makes the expected pitch easy to work out: the share of the band
        // reached, plus 0.6.
        audio.minPitch = 0.6f;
        audio.maxPitch = 1.6f;
        drive.Vehicle.Throttle = 1f;
        drive.Vehicle.Speed = Kmh(60f);
        drive.Frames();
        float start = audio.engineSound!.Pitch;
        drive.Frames();
        // The pitch climbs by 0.02 a frame, so the hundred frames that follow are more than enough
        // to reach the target.
        Assert.Equal(start + 0.02f, audio.engineSound.Pitch, 4);
        drive.Frames(100);
        // Gear 1 bands against 80 km/h: 60 ÷ 80 of the pitch range.
        Assert.Equal(0.6f + 1f * 0.75f, audio.engineSound.Pitch, 4);
        Assert.Equal(1f, audio.engineSound.Volume, 4);

        // 230 km/h lies in the fifth gear's band, where the pitch must reach its upper limit of
        // 1.6.
        drive.Vehicle.Speed = Kmh(230f);
        drive.Frames(200);
        Assert.Equal(5, audio.currentGear);
        Assert.Equal(1.6f, audio.engineSound.Pitch, 4);

        // Released, the pitch falls by 0.03 a frame, faster than it climbed: 1.6, 1.57, 1.54. The
        // remaining 0.94 needs about 32 frames, so 40 are enough, and it stops at the minimum.
        drive.Vehicle.Throttle = 0f;
        drive.Frames();
        Assert.Equal(1.57f, audio.engineSound.Pitch, 4);
        drive.Frames();
        Assert.Equal(1.54f, audio.engineSound.Pitch, 4);
        drive.Frames(40);
        Assert.Equal(0.6f, audio.engineSound.Pitch, 4);
        Assert.Equal(0.6f, audio.engineSound.Volume, 4);
    }

    [Fact]
    public void TyresSqueakBySlipOnHardGround()
    {
        using var drive = new DrivingFixture();
        var audio = drive.AddAudio();
        drive.Vehicle.Slips = [7f, 4.5f, 0f, 1f];
        drive.Frames(60);
        // 1 + 0.5 from the front wheels, capped at full squeal.
        Assert.Equal(1.5f, audio.m_skidRatio, 3);
        var skid = audio.wheels.skidAudioSource!;
        Assert.True(skid.IsPlaying);
        Assert.True(skid.Loop);
        // A ratio of 1.5 counts as 1, which gives the full volume of 0.75 and the deepest pitch
        // seen here, 0.8.
        Assert.Equal(0.75f, skid.Volume, 4);
        Assert.Equal(0.8f, skid.Pitch, 4);

        // One wheel at 4.5 gives a ratio of 0.5: half of 0.75 is 0.375, and the pitch rises to
        // 0.85 as the squeal weakens.
        drive.Vehicle.Slips = [4.5f, 0f, 0f, 0f];
        drive.Frames(60);
        Assert.Equal(0.375f, skid.Volume, 3);
        Assert.Equal(0.85f, skid.Pitch, 3);
    }

    [Fact]
    public void SoftGroundAndEqualSlipLimitsKeepTheSquealSilent()
    {
        // The block disposes the first fixture before the second one is created, so the two worlds
        // do not overlap.
        using (var soft = new DrivingFixture())
        {
            var audio = soft.AddAudio();
            soft.Vehicle.Slips = [10f, 10f, 10f, 10f];
            soft.Vehicle.Surfaces = [SurfaceHardness.Soft, SurfaceHardness.Soft, SurfaceHardness.Soft, SurfaceHardness.Soft];
            soft.Frames(30);
            Assert.Equal(0f, audio.wheels.skidAudioSource!.Volume);
        }
        using var equal = new DrivingFixture();
        var same = equal.AddAudio();
        // Equal limits leave a slip range of zero width. The ratio must come out as 0 here, not as
        // the result of a division by zero.
        same.wheels.skidMinSlip = same.wheels.skidMaxSlip = 2f;
        equal.Vehicle.Slips = [10f, 10f, 10f, 10f];
        equal.Frames(30);
        Assert.Equal(0f, same.wheels.skidAudioSource!.Volume);
        Assert.Equal(0f, same.m_skidRatio);
    }

    [Theory]
    [InlineData(35f, 0.5f)]
    [InlineData(7f, 0.1f)]
    public void ImpactsPlayLouderTheHarderTheHit(float strength, float volume)
    {
        // Volume is proportional to strength, one seventieth per unit: 35 gives 0.5 and 7 gives
        // 0.1.
        using var drive = new DrivingFixture();
        var audio = drive.AddAudio();
        drive.Frames();
        // After its first frame the component must have switched on contact processing and
        // extended tyre data on the vehicle.
        Assert.True(drive.Vehicle.ProcessContacts);
        Assert.True(drive.Vehicle.ExtendedTyreData);
        drive.Vehicle.RaiseImpact(strength);
        drive.Frames();
        var voice = Assert.Single(drive.Voices, v => v.Clip == audio.impactClip);
        Assert.Equal(volume, voice.GainLeft, 4);
    }

    [Fact]
    public void HornAndBrakeAreOneShotsAtFourFifths()
    {
        using var drive = new DrivingFixture();
        var audio = drive.AddAudio();
        drive.Frames();
        // The three calls fall between two frames. Both horn calls must survive as separate
        // voices, so the second does not cut off the first.
        audio.DoHorn();
        audio.DoBrake();
        audio.DoHorn();
        drive.Frames();
        Assert.Equal(2, drive.Voices.Count(v => v.Clip == audio.hornClip));
        Assert.All(drive.Voices.Where(v => v.Clip == audio.hornClip || v.Clip == audio.brakeClip), v => Assert.Equal(0.8f, v.GainLeft, 4));
        Assert.Single(drive.Voices, v => v.Clip == audio.brakeClip);
    }

    [Fact]
    public void TheEngineReadingsComeFromTheVehiclePhysics()
    {
        using var drive = new DrivingFixture();
        var audio = drive.AddAudio();
        // Before the first frame both readings are still 0; they are refreshed from the vehicle as
        // frames run.
        Assert.Equal(0f, audio.simulatedEngineRpm);
        Assert.Equal(0, audio.simulatedGear);
        // The expected reading is built from EngineRevShare alone; the 1700 set here does not
        // appear in it.
        drive.Vehicle.EngineRpm = 1700f;
        drive.Vehicle.EngineRevShare = 0.5f;
        drive.Vehicle.Gear = 3;
        drive.Frames();
        // Doubled by the fuel gauge back into the reading of an engine cruising mid-range.
        Assert.Equal(VehicleAudio.EngineReading(0.5f) / 2f, audio.simulatedEngineRpm);
        Assert.Equal(3, audio.simulatedGear);
    }

    /// <summary>The reading the fuel gauge sees for the engine's place in its range: idle, cruising and full power fall in its three bands.</summary>
    [Theory]
    [InlineData(0f, 800f)]
    [InlineData(0.1f, 1400f)]
    [InlineData(0.2f, 2000f)]
    [InlineData(0.525f, 3000f)]
    [InlineData(0.85f, 4000f)]
    [InlineData(1f, 4500f)]
    [InlineData(1.5f, 4500f)]
    public void TheEngineReadingSpreadsTheDieselsRangeOverTheGaugesBands(float share, float reading) =>
        Assert.Equal(reading, VehicleAudio.EngineReading(share), 1);

    [Fact]
    public void OnlyTheSeaSetsTheSeaFlagAndNothingClearsIt()
    {
        using var drive = new DrivingFixture();
        var audio = drive.AddAudio();
        drive.Frames();
        // The trigger callbacks are called directly through the base type, so no bodies have to
        // meet in the physics world.
        Behaviour asBehaviour = audio;
        asBehaviour.OnTriggerEnter(new GameObject(drive.Runtime, "Kerb").AddComponent(new BoxCollider { IsTrigger = true }));
        Assert.False(audio.Laut);
        var sea = new GameObject(drive.Runtime, "Sea") { Tag = GameTags.Laut }.AddComponent(new BoxCollider { IsTrigger = true });
        // Leaving the sea again and running ten frames must not reset the flag.
        asBehaviour.OnTriggerEnter(sea);
        asBehaviour.OnTriggerExit(sea);
        drive.Frames(10);
        Assert.True(audio.Laut);
    }

    [Fact]
    public void WindPointsFoliageAlongItsFacingWhenItTurns()
    {
        using var drive = new DrivingFixture();
        var leaves = new Material("Leaves");
        var wind = new GameObject(drive.Runtime, "Wind").AddComponent<Wind>();
        wind.Factor = 2f;
        wind.animatedMaterials.Add(leaves);
        // The 20 degree tilt shortens the horizontal part of the facing to about 0.94, so with a
        // factor of 2 its length is about 1.88. Height is written as 0 and the rest is not
        // stretched back to full length.
        wind.Transform.Rotation = Rotations.Euler(20f, 90f, 0f);
        drive.Frames();
        var direction = leaves.GetVector(Wind.WindDirectionProperty);
        var forward = wind.Transform.Forward;
        Assert.Equal(forward.X * 2f, direction.X, 4);
        Assert.Equal(0f, direction.Y);
        Assert.Equal(forward.Z * 2f, direction.Z, 4);
        Assert.Equal(0f, direction.W);

        // Unturned, the materials are left alone.
        leaves.SetVector(Wind.WindDirectionProperty, Vector4.One);
        drive.Frames();
        Assert.Equal(Vector4.One, leaves.GetVector(Wind.WindDirectionProperty));
        // Half a turn faces along negative z, so the factor of 2 gives -2.
        wind.Transform.Rotation = Rotations.Euler(0f, 180f, 0f);
        drive.Frames();
        Assert.Equal(-2f, leaves.GetVector(Wind.WindDirectionProperty).Z, 4);
    }
}
