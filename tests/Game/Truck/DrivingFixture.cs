/*
 * Provides two headless set-ups for the driving tests: a truck with hand-set physics, and a screen
 * with the steering wheel widget. DrivingFixture leaves its first frame to the test, so more
 * components can be added before anything runs, while WheelFixture has already run one frame when
 * it is handed over. In both, input or settings are changed first and a frame is stepped
 * afterwards for the game to notice them. Each fixture owns its host and disposes of it.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;
using Konvoi.Game;

namespace Konvoi.Tests.Game.Truck;

/// <summary>A headless game with one truck (fake vehicle physics, driver input, audio) and physics steps of one per frame.</summary>
sealed class DrivingFixture : IDisposable
{
    /// <summary>One frame is exactly one physics step.</summary>
    public const float Step = 0.02f;

    /// <summary>
    /// Preferences are written before the truck's components exist, so a component finds them in
    /// place whenever it reads them. A null argument leaves its key unset, which lets a test cover
    /// a missing setting.
    /// </summary>
    public DrivingFixture(string? gameType = ProfileKeys.OfflineMode, string? scheme = null)
    {
        Host = new HeadlessHost(prefs: new MemoryPreferenceStore()) { DefaultFrameTime = Step };
        if (gameType != null) Runtime.Prefs.SetString(ProfileKeys.GameType, gameType);
        if (scheme != null) Runtime.Prefs.SetString(ProfileKeys.Setir, scheme);
        Truck = new GameObject(Runtime, "Truck") { Tag = GameTags.Player };
        Vehicle = Truck.AddComponent<FakeVehicle>();
        Input = Truck.AddComponent<CarInput>();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public GameObject Truck { get; }
    public FakeVehicle Vehicle { get; }
    public CarInput Input { get; }

    public void Frames(int count = 1) => Host.Step(count);

    /// <summary>A truck audio set-up with its speakers and clips, as a model carries it; the test drives the vehicle's inputs itself.</summary>
    public VehicleAudio AddAudio()
    {
        // Left enabled, CarInput would compete with the test for the vehicle's inputs.
        Input.Enabled = false;
        var audio = Truck.AddComponent<VehicleAudio>();
        // Looping speakers are already playing when this returns; the gear speaker has a clip but
        // stays silent, and the one-shot speaker starts with no clip.
        audio.engineSound = Speaker("EngineSound", Clip("Engine", 2f), loop: true);
        audio.GearSound = Speaker("GearSound", Clip("Gear", 0.7f));
        audio.audioSource = Speaker("OneShotSound", null);
        audio.wheels.skidAudioSource = Speaker("SkidSound", Clip("Skid", 3f), loop: true);
        audio.impactClip = Clip("Impact", 0.6f);
        audio.hornClip = Clip("Horn", 1.6f);
        audio.brakeClip = Clip("Brake", 1.5f);
        audio.particleSystem = GameObject.Create("Asap", Truck.Transform).AddComponent(new ParticleEmitter { PlayOnAwake = false });
        return audio;
    }

    /// <summary>
    /// The loop flag also decides whether the speaker starts now. The clip is set before Play so
    /// that there is something to play.
    /// </summary>
    AudioSource Speaker(string name, AudioClip? clip, bool loop = false)
    {
        var source = GameObject.Create(name, Truck.Transform).AddComponent(new AudioSource { PlayOnAwake = false, Loop = loop });
        source.Clip = clip;
        if (loop) source.Play();
        return source;
    }

    /// <summary>
    /// The samples are zeros, so only the length matters: 2 seconds make 16000 samples of one
    /// channel at 8000 a second. The cast drops a fraction of a sample.
    /// </summary>
    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>The voices sounding after the last frame.</summary>
    public IReadOnlyList<Voice> Voices => AudioSystem.Of(Runtime).LastVoices;

    public void Dispose() => Host.Dispose();
}

/// <summary>A 1920×1080 driving screen with an event system and the steering wheel widget at its centre.</summary>
sealed class WheelFixture : IDisposable
{
    /// <summary>
    /// Has to agree with the layout below: 960 is half the 1920 screen width, and 300 is the
    /// holder's height above the bottom edge.
    /// </summary>
    public static readonly Vector2 Centre = new(960f, 300f);

    public WheelFixture()
    {
        Host = new HeadlessHost(prefs: new MemoryPreferenceStore());
        UiSystem.Of(Runtime).ScreenSize = new Vector2(1920f, 1080f);
        Ui.CreateEventSystem(Runtime);
        var canvas = Ui.CreateCanvas(Runtime);
        // Anchored to the middle of the bottom edge with a centred pivot, the holder has its
        // middle exactly at Centre. It is 320 wide, so the default radius of 120 in Around stays
        // on the wheel, whose own radius is 160.
        var holder = Ui.CreateRect("SetirGroup", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0f, Centre.Y), new Vector2(320f, 320f), new Vector2(0.5f));
        Group = holder.GameObject.AddComponent<CanvasGroup>();
        var image = Ui.AddImage(Ui.CreateStretched("Setir", holder.Transform), Konvoi.Engine.Mathematics.Color.White, UiSprites.Disc);
        Wheel = image.GameObject.AddComponent<Setir>();
        Wheel.setir = image;
        Wheel.canvasGroup = Group;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Setir Wheel { get; }
    public CanvasGroup Group { get; }

    public void Frame() => Host.Step();

    /// <summary>The pointer at <paramref name="degrees"/> clockwise from the top of a circle round the centre.</summary>
    public static Vector2 Around(float degrees, float radius = 120f)
    {
        float r = degrees * MathF.PI / 180f;
        // Sine goes to x and cosine to y, so zero points up and angles grow clockwise: 90 degrees
        // gives (1080, 300).
        return Centre + new Vector2(MathF.Sin(r), MathF.Cos(r)) * radius;
    }

    public void Press(Vector2 at)
    {
        // The position is set before the button and in the same frame, so the press lands at the
        // given point and not at the previous one.
        Runtime.Input.SetMousePosition(at);
        Runtime.Input.SetMouseButton(0, true);
        Frame();
    }

    /// <summary>
    /// Leaves the button as it is: after Press this is a drag, after Release a plain move.
    /// </summary>
    public void MoveTo(Vector2 at)
    {
        Runtime.Input.SetMousePosition(at);
        Frame();
    }

    public void Release()
    {
        Runtime.Input.SetMouseButton(0, false);
        Frame();
    }

    public void Dispose() => Host.Dispose();
}
