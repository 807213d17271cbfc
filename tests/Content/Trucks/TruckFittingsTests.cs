/*
 * Checks the sounds, smoke and lettering that truck and traffic models carry once instantiated,
 * with and without audio clips in the catalog. The first test fills its own catalog with clips,
 * registers the models in it and builds the host on it, so the clips found on the speakers can be
 * compared by reference with the catalog's. The second uses the shared fixture, to which no clips
 * are added, and expects silent speakers instead of a failure.
 */
using Konvoi.Content.Traffic;
using Konvoi.Content.Trucks;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Content.Trucks;

public sealed class TruckFittingsTests
{
    /// <summary>
    /// A new clip on each call, a tenth of a second of silence (4410 samples at 44100 per second).
    /// The sound is the same for all names, so the tests tell clips apart by instance.
    /// </summary>
    static AudioClip Tone(string name) => new(name, new float[4410], 1, 44100);

    [Fact]
    public void SpeakersSmokeAndLetteringAreFittedWithTheCatalogsClips()
    {
        var catalog = new ResourceCatalog();
        foreach (string path in new[] { TruckFittings.EngineClip, TruckFittings.GearClip, TruckFittings.SkidClip, TruckFittings.WiperClip, TruckFittings.HornClip, TruckFittings.BrakeClip, TruckFittings.ImpactClip, TrafficFittings.HornClip })
            catalog.Add(path, Tone(path));
        TruckModels.Register(catalog);
        TrafficModels.Register(catalog);
        using var host = new HeadlessHost(catalog);
        var truck = host.Runtime.Instantiate(TruckModels.All(catalog)[6]);
        var rig = truck.GetComponent<TruckRig>()!;

        var engine = rig.EngineSound!.GameObject.GetComponent<AudioSource>()!;
        Assert.Same(catalog.Load<AudioClip>(TruckFittings.EngineClip), engine.Clip);
        // The model stands with its engine off (the garage shows it so); a driven truck starts it at once.
        Assert.True(engine.Loop);
        Assert.False(engine.IsPlaying);
        // PlayTrucks supplies the models for driving; the same index from TruckModels above gives
        // the parked version, whose engine source holds its clip but does not play.
        var driven = host.Runtime.Instantiate(Konvoi.Content.Scenes.PlayTrucks.Models(host.Runtime)[6]);
        Assert.True(driven.GetComponent<TruckRig>()!.EngineSound!.GameObject.GetComponent<AudioSource>()!.IsPlaying);
        Assert.False(rig.GearSound!.GameObject.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(rig.SkidSound!.GameObject.GetComponent<AudioSource>()!.Loop);
        Assert.NotNull(rig.OneShotSound!.GameObject.GetComponent<AudioSource>());
        Assert.NotNull(rig.MelodySound!.GameObject.GetComponent<AudioSource>());
        Assert.Same(catalog.Load<AudioClip>(TruckFittings.HornClip), rig.HornClip);
        Assert.NotNull(rig.BrakeClip);
        Assert.NotNull(rig.ImpactClip);

        // The wiper motor is silent until its object is shown, then runs.
        var wiper = truck.Transform.FindDeep("wiper_Suara")!;
        var motor = wiper.GameObject.GetComponent<AudioSource>()!;
        Assert.False(motor.IsPlaying);
        wiper.GameObject.SetActive(true);
        Assert.True(motor.IsPlaying);

        var smoke = rig.Asap!.GameObject.GetComponent<ParticleEmitter>()!;
        // The exhaust emitter is present from the start but must not run on a parked truck.
        Assert.False(smoke.IsPlaying);
        foreach (var plate in new[] { rig.PlateFront!, rig.PlateRear! })
        {
            var text = plate.GameObject.GetComponent<TextMesh>()!;
            Assert.False(string.IsNullOrEmpty(text.Text));
            Assert.False(text.FaceCamera);
            // Lettering reads for someone looking along the plate's forward, which points into the truck.
            Assert.True(System.Numerics.Vector3.Dot(plate.Forward, truck.Transform.Position - plate.Position) > 0f);
        }
        // The name label turns to the camera, unlike the plates, which stay fixed to the body.
        Assert.True(rig.NameLabel!.GameObject.GetComponent<TextMesh>()!.FaceCamera);

        var car = host.Runtime.Instantiate(catalog.Load<Model>(TrafficModels.PathOf(0))!);
        Assert.Same(catalog.Load<AudioClip>(TrafficFittings.HornClip), car.Transform.Find("Horn")!.GameObject.GetComponent<AudioSource>()!.Clip);
    }

    [Fact]
    public void WithoutClipsTheSpeakersStaySilent()
    {
        using var host = ContentFixture.Host();
        var rig = host.Runtime.Instantiate(TruckModels.All(host.Runtime.Resources)[0]).GetComponent<TruckRig>()!;
        var engine = rig.EngineSound!.GameObject.GetComponent<AudioSource>()!;
        // A missing clip must leave the source in place with a null clip, so code that reaches for
        // the speaker still finds one.
        Assert.Null(engine.Clip);
        Assert.False(engine.IsPlaying);
        Assert.Null(rig.HornClip);
    }
}
