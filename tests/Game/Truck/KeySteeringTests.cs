/*
 * Checks that steering with the keys doesn't depend on the frame rate and that the steering lock
 * shrinks as speed grows. KeyDrive puts the key, wheel and truck input components into one host; a
 * test sets keys, steps the host and reads the steering that arrives at a fake vehicle. Both tests
 * run with no steering scheme stored and with the buttons scheme. D steers positive and A
 * negative.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;

namespace Konvoi.Tests.Game.Truck;

public class KeySteeringTests
{
    /// <summary>The keyboard, the wheel widget and the truck's driver input together, with a truck whose speed the test sets.</summary>
    sealed class KeyDrive : IDisposable
    {
        /// <summary>
        /// Preferences are written before any component exists, so the components find the scheme
        /// whenever they look. Speed is given in km/h and stored in m/s: 45 becomes 12.5.
        /// </summary>
        public KeyDrive(string? scheme = null, float speedKmh = 0f)
        {
            Host = new HeadlessHost(prefs: new MemoryPreferenceStore());
            Host.Runtime.Prefs.SetString(ProfileKeys.GameType, ProfileKeys.OfflineMode);
            if (scheme != null) Host.Runtime.Prefs.SetString(ProfileKeys.Setir, scheme);
            // In the driving scene's order: the keys, the wheel, then the truck that reads them.
            var screen = new GameObject(Host.Runtime, "Screen");
            screen.AddComponent<DrivingKeys>();
            var wheel = screen.AddComponent<Setir>();
            var truck = new GameObject(Host.Runtime, "Truck") { Tag = Konvoi.Game.GameTags.Player };
            Vehicle = truck.AddComponent<FakeVehicle>();
            Vehicle.Speed = speedKmh / 3.6f;
            truck.AddComponent<CarInput>();
            wheel.vehicle = Vehicle;
        }

        public HeadlessHost Host { get; }
        public FakeVehicle Vehicle { get; }

        public void Key(Key key, bool down) => Host.Runtime.Input.SetKey(key, down);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// One tap of D (0.3 s) and its release, stepped at 10, 30 and 60 frames a second: the steering the
    /// truck gets, sampled every 0.1 s and summed over the swerve, is the same within 5 %.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(ProfileKeys.SetirButtons)]
    public void AKeyTapSteersTheSameAtTenThirtyAndSixtyFramesASecond(string? scheme)
    {
        (float[] Samples, float Area) Tap(int fps)
        {
            using var drive = new KeyDrive(scheme);
            float frame = 1f / fps;
            drive.Host.StepSeconds(0.2f, frame);
            var samples = new List<float>();
            float area = 0f;
            // Counts are derived from the rate so that the times match. At 10 fps that is 12
            // frames, release after 3 and a sample each frame; at 60 fps it is 72, 18 and 6. Both
            // give 12 samples at the same moments, which holds for rates divisible by 10.
            int frames = (int)MathF.Round(1.2f * fps), release = (int)MathF.Round(0.3f * fps), every = fps / 10;
            drive.Key(Key.D, true);
            for (int i = 1; i <= frames; i++)
            {
                // The key goes up before step release + 1, so exactly the first 0.3 s of steps see
                // it held.
                if (i == release + 1) drive.Key(Key.D, false);
                drive.Host.Step(frame);
                area += drive.Vehicle.Steering * frame;
                if (i % every == 0) samples.Add(drive.Vehicle.Steering);
            }
            return (samples.ToArray(), area);
        }

        var at60 = Tap(60);
        Assert.True(at60.Samples.Max() > 0.3f, "the tap steers");
        // The last sample is taken 0.9 s after the release, when the wheel must be back at exactly
        // zero.
        Assert.Equal(0f, at60.Samples[^1]);
        foreach (int fps in new[] { 10, 30 })
        {
            var other = Tap(fps);
            Assert.Equal(at60.Samples.Length, other.Samples.Length);
            // The tolerance is 5 % of the highest 60 fps sample, not of each sample, because
            // samples near zero would otherwise leave no room at all.
            for (int i = 0; i < at60.Samples.Length; i++)
                Assert.True(MathF.Abs(other.Samples[i] - at60.Samples[i]) <= 0.05f * at60.Samples.Max(),
                    $"at {fps} fps, {0.1f * (i + 1):0.0} s: {other.Samples[i]:0.000} against {at60.Samples[i]:0.000} at 60 fps");
            Assert.InRange(other.Area, at60.Area * 0.95f, at60.Area * 1.05f);
        }
    }

    /// <summary>
    /// The full lock holds at 0 and 5 km/h, 0.3 of it remains at 80 and does not fall further at
    /// 120, and 45 gives 0.65, midway between the two. The row with -80 shows that reversing counts
    /// by the size of the speed.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, 1f)]
    [InlineData(null, 80f, 0.3f)]
    [InlineData(null, 120f, 0.3f)]
    [InlineData(ProfileKeys.SetirButtons, 5f, 1f)]
    [InlineData(ProfileKeys.SetirButtons, 45f, 0.65f)]
    [InlineData(ProfileKeys.SetirButtons, -80f, 0.3f)]
    public void HeldKeysTurnToALockThatEasesWithSpeed(string? scheme, float kmh, float share)
    {
        using var drive = new KeyDrive(scheme, kmh);
        drive.Host.Step();
        drive.Key(Key.A, true);
        // Two seconds are enough for the wheel to settle at its lock, so the check sees the limit
        // and not the way there.
        drive.Host.StepSeconds(2f);
        Assert.Equal(-share, drive.Vehicle.Steering, 2);
    }
}
