/*
 * Checks what makes the truck sound: two sets of eight melodies, the panel that shows them,
 * preview buttons, a six-melody player, the ordinary horn and a proximity sensor, plus the
 * receivers for lights and bell. The melody tests build a Horns host, call a button or receiver
 * method, step the host and compare the names of the clips then sounding. The step belongs between
 * call and check, because the voices are read from the audio system and not from the component
 * that was called. The horn, sensor and lamp receiver tests run on DrivingFixture instead, which
 * advances in frames.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Game;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;

namespace Konvoi.Tests.Game.Truck;

public class HornTests
{
    /// <summary>A game whose resources hold melodies "V3/1".."V3/8" and "V4/1".."V4/8", with a "Player" truck carrying its melody speaker.</summary>
    sealed class Horns : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly GameObject Truck;
        public readonly TeloletManager Melodies;
        public readonly AudioSource Speaker;

        /// <summary>
        /// The profile is complete before the host is built from it. The game type and car id are
        /// written first and the callback runs last, so a callback can override either. A null game
        /// type leaves the key unset, which is how a test gets a game with no mode chosen.
        /// </summary>
        public Horns(string? gameType = ProfileKeys.OfflineMode, int carId = 0, Action<IPreferenceStore>? profile = null)
        {
            var catalog = new ResourceCatalog();
            // Resource names count from 1 while the melody buttons count from 0, so
            // TombolTeloletV3(2) is expected to sound "V3-3".
            for (int i = 1; i <= 8; i++)
            {
                catalog.Add($"V3/{i}", DrivingFixture.Clip($"V3-{i}", 2f));
                catalog.Add($"V4/{i}", DrivingFixture.Clip($"V4-{i}", 2f));
            }
            var prefs = new MemoryPreferenceStore();
            if (gameType != null) prefs.SetString(ProfileKeys.GameType, gameType);
            prefs.SetInt(ProfileKeys.CarId, carId);
            profile?.Invoke(prefs);
            Host = new HeadlessHost(catalog, prefs) { DefaultFrameTime = 0.02f };
            Truck = new GameObject(Host.Runtime, "Truck") { Tag = GameTags.Player };
            Speaker = GameObject.Create("MelodySound", Truck.Transform).AddComponent(new AudioSource { PlayOnAwake = false });
            // The loading test reads both sets straight after construction, without a step, so the
            // catalogue has to be filled before this component is added.
            Melodies = Truck.AddComponent<TeloletManager>();
            Melodies.audioSource = Speaker;
        }

        /// <summary>
        /// Lists each sounding voice by clip name. Comparing it with a one-element array therefore
        /// proves two things at once: the new melody plays and the previous one is gone.
        /// </summary>
        public string[] Sounding => AudioSystem.Of(Host.Runtime).LastVoices.Select(v => v.Clip.Name).ToArray();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void TheTruckLoadsBothMelodySetsInTheResourceStoresOrder()
    {
        using var h = new Horns();
        Assert.Equal(Enumerable.Range(1, 8).Select(i => $"V3-{i}"), h.Melodies.teloletV3.Select(c => c.Name));
        Assert.Equal(Enumerable.Range(1, 8).Select(i => $"V4-{i}"), h.Melodies.teloletV4.Select(c => c.Name));
        // No remix was put in the catalogue, and a missing resource must leave the field null
        // instead of failing the load.
        Assert.Null(h.Melodies.teloletRemix);
    }

    [Theory]
    [InlineData(ProfileKeys.OfflineMode)]
    [InlineData(ProfileKeys.OnlineMode)]
    public void ASecondMelodyCutsTheFirstOffAtOnce(string mode)
    {
        using var h = new Horns(mode);
        h.Melodies.TombolTeloletV3(2);
        // Half a second into a 2 s clip, V3-3 would still be heard if the next press did not cut
        // it.
        h.Host.StepSeconds(0.5f);
        Assert.Equal(["V3-3"], h.Sounding);
        h.Melodies.TombolTeloletV4(0);
        h.Host.Step();
        Assert.Equal(["V4-1"], h.Sounding);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Menu")]
    public void OutsideOfflineAndOnlineTheMelodyButtonsAreSilentButStillStopTheSpeaker(string mode)
    {
        using var h = new Horns(ProfileKeys.OfflineMode);
        h.Melodies.TombolTeloletV3(0);
        h.Host.Step();
        // The mode changes while a melody is already playing, so the test passes only if a press
        // looks at the current preference and not at the mode the truck was created with. The
        // press must stop the speaker before it gives up on playing.
        h.Host.Runtime.Prefs.SetString(ProfileKeys.GameType, mode);
        h.Melodies.TombolTeloletV4(1);
        h.Host.Step();
        Assert.Empty(h.Sounding);
    }

    /// <summary>
    /// The valid indices are 0 to 7, so -1 and 8 are the nearest values outside on either side. The
    /// remix button is pressed too, as its clip is null here.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    public void AMelodyNumberOutsideTheSetPlaysNothing(int nomor)
    {
        using var h = new Horns();
        h.Melodies.TombolTeloletV3(nomor);
        h.Melodies.RPC_TeloletV4(nomor);
        h.Melodies.TombolTeloletRemix();
        h.Host.Step();
        Assert.Empty(h.Sounding);
    }

    [Fact]
    public void AnotherPlayersMelodyPlaysOnTheTruckWhateverTheMode()
    {
        // With no game type stored the buttons would be silent. The receivers must play
        // regardless, because the choice was made on another player's machine.
        using var h = new Horns(gameType: null);
        h.Melodies.RPC_TeloletV3(5);
        h.Host.Step();
        Assert.Equal(["V3-6"], h.Sounding);
        h.Melodies.RPC_TeloletV4(7);
        h.Host.Step();
        Assert.Equal(["V4-8"], h.Sounding);
    }

    /// <summary>
    /// V3 is stored as 3, 2 or 1 for truck 3, and of these just 3 shows the group. V4 is unlocked
    /// in each case, so a hidden V3 can't be put down to the panel failing as a whole.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    [InlineData(1, false)]
    public void TheMelodyPanelShowsASetOnlyWhenItIsUnlockedForTheSelectedTruck(int v3, bool shown)
    {
        using var h = new Horns(carId: 3, profile: p =>
        {
            p.SetInt(ProfileKeys.TeloletV3(3), v3);
            p.SetInt(ProfileKeys.TeloletV4(3), ProfileKeys.Unlocked);
            // Unlocks belong to one truck: truck 4's remix says nothing about truck 3's.
            p.SetInt(ProfileKeys.TeloletRemix(4), ProfileKeys.Unlocked);
        });
        var panel = new GameObject(h.Host.Runtime, "Panel");
        GameObject Group(string name) => GameObject.Create(name, panel.Transform);
        var groups = (V3: Group("TeloletV3"), V4: Group("TeloletV4"), Remix: Group("TeloletRemix"));
        // The panel is hidden while the control is added and given its groups. Showing it
        // afterwards makes the control read the profile with its three groups in place.
        panel.SetActive(false);
        var control = panel.AddComponent<BasuriControl>();
        (control.TeloletV3, control.TeloletV4, control.TeloletRemix) = groups;
        panel.SetActive(true);
        Assert.Equal(3, control.CarID);
        Assert.Equal(shown, groups.V3.ActiveSelf);
        Assert.True(groups.V4.ActiveSelf);
        Assert.False(groups.Remix.ActiveSelf);
        Assert.Same(h.Melodies, control.teloletManager);

        control.TombolTeloletV4(4);
        h.Host.Step();
        Assert.Equal(["V4-5"], h.Sounding);
    }

    /// <summary>
    /// The number between the parentheses is the resource number itself, counted from 1: "Bel (7)"
    /// gives track 7 and clip "V3-7", whereas index 7 on the melody manager would mean the eighth
    /// melody.
    /// </summary>
    [Fact]
    public void PreviewButtonsTakeTheirMelodyFromTheirName()
    {
        using var h = new Horns();
        var speaker = new GameObject(h.Host.Runtime, "Preview speaker");
        speaker.AddComponent(new AudioSource { PlayOnAwake = false });
        var canvas = Ui.CreateCanvas(h.Host.Runtime);
        // Each button is a child of the speaker object, since Basuri is expected to end up with
        // the AudioSource of its parent. The label sits on the canvas and is handed over before
        // the first step, which comes before its text is checked.
        Basuri Button(string name)
        {
            var o = GameObject.Create(name, speaker.Transform);
            var basuri = o.AddComponent<Basuri>();
            basuri.NoTrack = Ui.AddText(Ui.CreateRect("Label", canvas.Transform, default, default, new Vector2(10f)), "");
            return basuri;
        }
        // Three names, three outcomes: without parentheses the button hides itself, with a number
        // it gets a clip, and with text that is no number it keeps the text but has no clip.
        var plain = Button("Bel");
        var seven = Button("Bel (7)");
        var odd = Button("Bel (x)");
        h.Host.Step();

        Assert.False(plain.GameObject.ActiveSelf);
        Assert.Equal("7", seven.parentName);
        Assert.Equal(7, seven.trackID);
        Assert.Equal("7", seven.NoTrack!.Value);
        Assert.Equal("V3-7", seven.clip!.Name);
        Assert.Same(speaker.GetComponent<AudioSource>(), seven.audioSource);
        Assert.Equal("x", odd.parentName);
        Assert.Null(odd.clip);

        seven.TombolPlay();
        h.Host.Step();
        Assert.Equal(["V3-7"], h.Sounding);
        // A button without a clip still stops the speaker, so pressing it silences V3-7.
        odd.TombolPlay();
        h.Host.Step();
        Assert.Empty(h.Sounding);
    }

    /// <summary>
    /// Just slots 1 and 6 are filled. Pressing the empty slot 3 at the end shows that the cut
    /// happens even when there is nothing to play next.
    /// </summary>
    [Fact]
    public void TheSixMelodyPlayerCutsEachMelodyWithTheNext()
    {
        using var h = new Horns();
        var o = new GameObject(h.Host.Runtime, "Telolet");
        o.AddComponent(new AudioSource { PlayOnAwake = false });
        var player = o.AddComponent<Telolet>();
        (player.Telolet1, player.Telolet6) = (h.Melodies.teloletV3[0], h.Melodies.teloletV4[5]);
        player.HornTelolet1();
        h.Host.Step();
        Assert.Equal(["V3-1"], h.Sounding);
        player.HornTelolet6();
        h.Host.Step();
        Assert.Equal(["V4-6"], h.Sounding);
        player.HornTelolet3();
        h.Host.Step();
        Assert.Empty(h.Sounding);
    }

    [Fact]
    public void TheHornButtonTheHKeyAndThePadSoundTheOrdinaryHorn()
    {
        using var drive = new DrivingFixture();
        var audio = drive.AddAudio();
        var horn = new GameObject(drive.Runtime, "Screen").AddComponent<HornController>();
        drive.Frames();
        Assert.Same(audio, horn.vehicleAudio);
        // Counts by clip, so other sounds the truck makes don't disturb the numbers.
        int Horns() => drive.Voices.Count(v => v.Clip == audio.hornClip);

        horn.TombolHorn();
        drive.Frames();
        Assert.Equal(1, Horns());
        drive.Runtime.Input.SetKey(Key.H, true);
        drive.Frames();
        drive.Runtime.Input.SetKey(Key.H, false);
        // The extra frames after the release give a repeated horn time to show up. The count must
        // be 2, one more than before the key.
        drive.Frames(3);
        Assert.Equal(2, Horns());
        drive.Runtime.Input.SetGamepadButton(0, 2, true);
        drive.Frames();
        drive.Runtime.Input.SetGamepadButton(0, 2, false);
        drive.Frames();
        Assert.Equal(3, Horns());
    }

    [Fact]
    public void AProximitySensorHonksAtTheFirstCloseObstacleAndNeverAgain()
    {
        using var drive = new DrivingFixture();
        var runtime = drive.Runtime;
        var car = new GameObject(runtime, "Car");
        // The sensor point is 2 m ahead of the car at the height of the obstacles' centres. An
        // obstacle at z = 7 is 1 m deep, so its near face is at 6.5, 4.5 m from the sensor; the
        // later one at z = 5 is 2.5 m away.
        var nose = GameObject.Create("Sensor", car.Transform, new Vector3(0f, 0.6f, 2f));
        var speaker = car.AddComponent(new AudioSource { PlayOnAwake = false, Clip = DrivingFixture.Clip("Beep", 0.3f) });
        var sensor = car.AddComponent<hornSensor>();
        (sensor.raycastPoint, sensor.horn) = (nose.Transform, speaker);
        drive.Frames(5);
        Assert.Equal(0f, sensor.waitingTime);
        Assert.False(speaker.IsPlaying);

        GameObject Obstacle(float z)
        {
            var o = GameObject.Create("Obstacle", null, new Vector3(0f, 0.6f, z));
            o.AddComponent(new BoxCollider { Size = new Vector3(3f, 2f, 1f) });
            return o;
        }
        var first = Obstacle(7f);
        drive.Frames(2);
        Assert.InRange(sensor.waitingTime, 2f, 5f);
        Assert.True(speaker.IsPlaying);
        // The waiting time is 0 until the first honk and then lies between 2 and 5. Keeping the
        // value lets the end of the test show that the second obstacle did not cause a new one to
        // be set.
        float waiting = sensor.waitingTime;

        runtime.Destroy(first);
        // The beep lasts 0.3 s and has to run out first, otherwise the silence checked after the
        // second obstacle would prove nothing.
        drive.Frames(30);
        Assert.False(speaker.IsPlaying);
        Obstacle(5f);
        drive.Frames(30);
        Assert.False(speaker.IsPlaying);
        Assert.Equal(waiting, sensor.waitingTime);
    }
}

/// <summary>
/// Covers the receivers that other players' switches call, and the local switches, which must act
/// on the same state when played offline.
/// </summary>
public class LampOnlineTests
{
    [Fact]
    public void TheLightAndBellReceiversToggleBothLightsAndRingTheBellAndOfflineTheSwitchesDoTheSame()
    {
        using var drive = new DrivingFixture();
        var speaker = GameObject.Create("OneShot", drive.Truck.Transform).AddComponent(new AudioSource { PlayOnAwake = false });
        var shared = drive.Truck.AddComponent<LampOnline>();
        (shared.LampuDepan, shared.LampuBelakang) = (GameObject.Create("Front", drive.Truck.Transform), GameObject.Create("Rear", drive.Truck.Transform));
        // Both lights start hidden to agree with isShowing, which the first toggle is expected to
        // turn true. The receiver then switches them on and the button switches them off, so the
        // two share one state.
        shared.LampuDepan.SetActive(false);
        shared.LampuBelakang.SetActive(false);
        (shared.audioSource, shared.hornClip) = (speaker, DrivingFixture.Clip("Bell", 2f));

        shared.RPC_Lampu();
        Assert.True(shared.isShowing && shared.LampuDepan.ActiveSelf && shared.LampuBelakang.ActiveSelf);
        shared.TombolLampu();
        Assert.False(shared.isShowing || shared.LampuDepan.ActiveSelf || shared.LampuBelakang.ActiveSelf);
        shared.RPC_Bel();
        drive.Frames();
        Assert.Single(drive.Voices, v => v.Clip == shared.hornClip);
        // The first bell runs for 2 s. Without this stop its voice could satisfy the second check
        // even if the button did nothing.
        speaker.Stop();
        shared.TombolBel();
        drive.Frames();
        Assert.Single(drive.Voices, v => v.Clip == shared.hornClip);
    }
}
