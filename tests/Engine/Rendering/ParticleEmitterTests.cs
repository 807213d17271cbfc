/*
 * Checks particle emission, ageing, movement and billboards by stepping a HeadlessHost with fixed
 * frame times and reading the emitter's particles back. Emitter builds a component whose settings
 * are complete before it joins its object. Tests of the emission rate let it play by itself, while
 * the others switch PlayOnAwake off and call Emit to get a known number of particles. The expected
 * counts depend on the order within a frame: a particle born in a frame still has age 0 at its
 * end, and one that reaches its lifetime is gone.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Engine.Rendering;

public class ParticleEmitterTests
{
    /// <summary>
    /// The setup runs before AddComponent so that PlayOnAwake, the rate and the rest already hold
    /// when the component starts. A fixed seed and no spread keep the particles' paths repeatable.
    /// </summary>
    static ParticleEmitter Emitter(HeadlessHost host, Action<ParticleEmitter>? setup = null)
    {
        var o = new GameObject(host.Runtime, "Exhaust");
        var emitter = new ParticleEmitter { Seed = 1, Spread = 0f };
        setup?.Invoke(emitter);
        return o.AddComponent(emitter);
    }

    /// <summary>
    /// Lifetime is far longer than the run, so the count equals the number emitted. At 10 a second
    /// and 60 frames a second a frame owes a sixth of a particle, so the remainder must carry over
    /// between frames, and rounding in that sum must not lose the tenth one. The other rows owe 1
    /// and 3 whole particles a frame.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f / 60f, 60, 10)]
    [InlineData(8f, 0.125f, 4, 4)]
    [InlineData(30f, 0.1f, 10, 30)]
    public void EmitsAtItsRateOverTheFramesItIsGiven(float rate, float frameTime, int frames, int expected)
    {
        using var host = new HeadlessHost();
        var emitter = Emitter(host, e => { e.EmissionRate = rate; e.Lifetime = 100f; });

        host.Step(frames, frameTime);

        Assert.Equal(expected, emitter.ParticleCount);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetime()
    {
        using var host = new HeadlessHost();
        var emitter = Emitter(host, e => { e.EmissionRate = 8f; e.Lifetime = 0.5f; });

        host.Step(20, 0.125f);

        // One a frame; each lives four frames.
        Assert.Equal(4, emitter.ParticleCount);
        // The limit is exclusive: the four left have ages 0, 0.125, 0.25 and 0.375, and the one
        // that reached 0.5 has been removed.
        Assert.All(emitter.Particles, p => Assert.True(p.Age < 0.5f));
    }

    /// <summary>
    /// Eight frames of 0.125 s are one second of a two-second life, so the particle is halfway.
    /// Size goes from 1 to 3 and gives 2, red from 0.2 to 0.8 gives 0.5, and alpha from 1 to 0
    /// gives 0.5.
    /// </summary>
    [Fact]
    public void ColourAndSizeFollowEachParticlesAge()
    {
        using var host = new HeadlessHost();
        var emitter = Emitter(host, e =>
        {
            e.PlayOnAwake = false;
            e.Lifetime = 2f;
            e.StartSize = 1f;
            e.EndSize = 3f;
            e.ColorOverLife = new ColorGradient((0f, new Color(0.2f, 0.2f, 0.2f, 1f)), (1f, new Color(0.8f, 0.8f, 0.8f, 0f)));
        });
        // Emit works while the emitter is not playing, and host.Step still ages the particle it
        // made.
        emitter.Emit(1);

        host.Step(8, 0.125f);
        var p = emitter.Particles[0];

        Assert.Equal(0.5f, p.NormalizedAge, 4);
        Assert.Equal(2f, emitter.SizeAt(p), 4);
        var c = emitter.ColorAt(p);
        Assert.Equal(0.5f, c.R, 4);
        Assert.Equal(0.5f, c.A, 4);
    }

    /// <summary>
    /// Positions are kept in world space. With no start speed the particle has to stay exactly
    /// where it was born, even though the emitter moves 50 units before the first frame.
    /// </summary>
    [Fact]
    public void ParticlesStayInTheWorldWhenTheEmitterMovesOn()
    {
        using var host = new HeadlessHost();
        var emitter = Emitter(host, e => { e.PlayOnAwake = false; e.StartSpeed = 0f; e.Lifetime = 10f; });
        emitter.Emit(1);

        emitter.Transform.Position = new Vector3(50f, 0f, 0f);
        host.Step(10, 0.1f);

        Assert.Equal(Vector3.Zero, emitter.Particles[0].Position);
    }

    [Fact]
    public void ParticlesMoveAlongTheObjectsDirectionAndFeelGravity()
    {
        using var host = new HeadlessHost();
        var emitter = Emitter(host, e => { e.PlayOnAwake = false; e.StartSpeed = 2f; e.Direction = Vector3.UnitZ; e.Gravity = new Vector3(0, 1f, 0); e.Lifetime = 10f; });
        // The turn comes before Emit so that the particle leaves along the turned direction.
        emitter.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        emitter.Emit(1);

        host.Step(4, 0.25f);
        var p = emitter.Particles[0];

        // Heading 90 turns +z to +x: two units a second for one second.
        Assert.Equal(2f, p.Position.X, 3);
        // Only the sign is checked, because the height depends on how the frames are summed: over
        // four steps of 0.25 s, updating speed before position gives 0.625, and position before
        // speed gives 0.375.
        Assert.True(p.Position.Y > 0f);
        Assert.Equal(0f, p.Position.Z, 3);
    }

    /// <summary>
    /// After four frames there are four particles aged 0 to 0.375. One more frame takes the oldest
    /// to 0.5 and adds none, leaving 3, and the four frames after that outlast the rest.
    /// </summary>
    [Fact]
    public void StoppingEndsEmissionButLetsParticlesLiveOut()
    {
        using var host = new HeadlessHost();
        var emitter = Emitter(host, e => { e.EmissionRate = 8f; e.Lifetime = 0.5f; });
        host.Step(4, 0.125f);

        emitter.Stop();
        host.Step(1, 0.125f);
        Assert.Equal(3, emitter.ParticleCount);
        host.Step(4, 0.125f);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsPlaying);
    }

    /// <summary>
    /// Both emitters share the host and run for two seconds. The first emits 8 in its one-second
    /// duration and nothing in the second after it. The other owes 12.5 a frame, so it meets its
    /// cap of 25 after about two of the 16 frames and has to hold there.
    /// </summary>
    [Fact]
    public void ANonLoopingEmitterStopsAfterItsDurationAndNeverExceedsItsCap()
    {
        using var host = new HeadlessHost();
        var once = Emitter(host, e => { e.Looping = false; e.Duration = 1f; e.EmissionRate = 8f; e.Lifetime = 100f; });
        var capped = Emitter(host, e => { e.EmissionRate = 100f; e.Lifetime = 100f; e.MaxParticles = 25; });

        host.Step(16, 0.125f);

        Assert.Equal(8, once.ParticleCount);
        Assert.False(once.IsPlaying);
        Assert.Equal(25, capped.ParticleCount);
    }

    [Fact]
    public void BillboardsFaceTheViewAndComeFarthestFirst()
    {
        using var host = new HeadlessHost();
        var emitter = Emitter(host, e => { e.PlayOnAwake = false; e.StartSpeed = 0f; e.StartSize = 2f; e.EndSize = 2f; e.Lifetime = 10f; });
        emitter.Emit(1);
        // Moving the emitter between the two calls leaves one particle at z = 0 and one at z = 10,
        // which are 5 and 15 units from the eye. The nearer is born first, so quads in order of
        // birth would fail the check.
        emitter.Transform.Position = new Vector3(0, 0, 10f);
        emitter.Emit(1);
        var view = new ViewPoint(new Vector3(0, 0, -5f), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        var quads = new QuadList();

        ((IQuadDrawable)emitter).EmitQuads(view, quads);

        Assert.Equal(2, quads.Quads.Count);
        Assert.Equal(10f, quads.Quads[0][0].Position.Z, 4);
        foreach (var quad in quads.Quads)
        {
            // Every corner in the plane facing the view, one unit from the centre each way.
            Assert.All(quad, v => Assert.Equal(quad[0].Position.Z, v.Position.Z, 4));
            // Opposite corners of a square with side 2 are 2 times the square root of 2 apart,
            // about 2.83.
            Assert.Equal(2f * MathF.Sqrt(2f), Vector3.Distance(quad[0].Position, quad[2].Position), 3);
        }
    }
}
