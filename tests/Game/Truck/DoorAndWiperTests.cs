/*
 * Checks the truck's door and wiper controllers by pressing their buttons, keys and pad buttons in
 * a headless game and reading back flags, target rotations and poses. Cab builds the truck, notes
 * how the doors hang in Rest and runs one frame; a test then makes a request, steps frames so the
 * controllers can act on it, and compares. A press alone moves nothing: the controllers work
 * during frames, and a door needs many of them to finish its swing. Door turns are measured
 * against Rest with OwnTurn and Degrees.
 */
using System.Numerics;
using Konvoi.Engine.Animation;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Storage;
using Konvoi.Game;
using Konvoi.Game.Truck;

namespace Konvoi.Tests.Game.Truck;

public class DoorAndWiperTests
{
    /// <summary>A truck with six doors (each hung at its own slant, as a model's are) and two animated wiper arms.</summary>
    sealed class Cab : IDisposable
    {
        public readonly HeadlessHost Host = new(prefs: new MemoryPreferenceStore()) { DefaultFrameTime = 1f / 60f };
        /// <summary>
        /// Null when the cab is built without doors, so Door(name) may only be called on a cab that
        /// has them.
        /// </summary>
        public readonly VehicleDoors Doors;
        public readonly DoorController Controller;
        public readonly WiperController Wipers;
        public readonly Animator LeftArm, RightArm;
        public readonly GameObject Sound;
        /// <summary>
        /// Closed rotation by door name, taken as the door is created and before any frame runs, so
        /// no controller can have moved it yet.
        /// </summary>
        public readonly Dictionary<string, Quaternion> Rest = new();

        public Cab(bool withDoors = true)
        {
            var truck = new GameObject(Host.Runtime, "Truck") { Tag = GameTags.Player };
            Transform Door(string name, float slant)
            {
                var door = GameObject.Create(name, truck.Transform).Transform;
                // The slant keeps the door's own axes apart from the truck's: Double2 gets
                // Euler(3, 30, 0). With unrotated doors, a turn about the wrong frame's axis would
                // look the same as the right one.
                door.LocalRotation = Rotations.Euler(slant, 10f * slant, 0f);
                Rest[name] = door.LocalRotation;
                return door;
            }
            if (withDoors)
            {
                Doors = truck.AddComponent<VehicleDoors>();
                Doors.PintuKiri = Door("Kiri", 1f);
                Doors.PintuDouble1 = Door("Double1", 2f);
                Doors.PintuDouble2 = Door("Double2", 3f);
                Doors.PintuKanan = Door("Kanan", 4f);
                Doors.PintuAtas = Door("Atas", 5f);
                Doors.PintuBawah = Door("Bawah", 6f);
            }
            else Doors = null!;
            // The arm swings out to 80 at half a second and is back at zero at one second, so a
            // pose read between the ends differs from rest.
            var clip = new AnimationClip("Wipe", 1f, new PoseKey(0f, Vector3.Zero, Vector3.Zero), new PoseKey(0.5f, Vector3.Zero, new Vector3(0f, 0f, 80f)), new PoseKey(1f, Vector3.Zero, Vector3.Zero));
            Animator Arm(string name)
            {
                var arm = GameObject.Create(name, truck.Transform).AddComponent(new Animator { Clip = clip });
                // The arms start disabled, so finding them enabled later shows that the wiper
                // controller did it.
                arm.Enabled = false;
                return arm;
            }
            LeftArm = Arm("wiper-kiri");
            RightArm = Arm("wiper-kanan");
            Sound = GameObject.Create("wiper_Suara", truck.Transform);
            var wiperParts = truck.AddComponent<VehicleWiper>();
            wiperParts.WiperKiri = LeftArm.Transform;
            wiperParts.WiperKanan = RightArm.Transform;
            wiperParts.SuaraWiper = Sound.Transform;
            Sound.SetActive(false);
            var screen = new GameObject(Host.Runtime, "Screen");
            Controller = screen.AddComponent<DoorController>();
            Wipers = screen.AddComponent<WiperController>();
            // The controllers are added after the parts they work on, and this first frame runs
            // before a test touches them.
            Host.Step();
        }

        public Transform Door(string name) => Doors.Transform.Find(name)!;

        /// <summary>
        /// Takes two frames, one with the key down and one with it up, so that a second call with
        /// the same key is a new press and not a longer hold.
        /// </summary>
        public void Key(Key key)
        {
            Host.Runtime.Input.SetKey(key, true);
            Host.Step();
            Host.Runtime.Input.SetKey(key, false);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Angle between two rotations, from 0 to 180. Abs is needed because q and -q are the same
    /// rotation, and Clamp because rounding can lift the dot product above 1, where Acos gives NaN.
    /// Rotations 90 degrees apart have a dot of 0.7071, whose arccosine is 45 degrees, doubled to
    /// 90. Near zero the result is coarse: the first float below 1 already gives about 0.04, so a
    /// bound of 0.01 asks for a dot that rounds to 1.
    /// </summary>
    static float Degrees(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * Mathf.Rad2Deg;

    /// <summary>The rotation that takes <paramref name="rest"/> to <paramref name="turned"/> in the door's own frame.</summary>
    static Quaternion OwnTurn(Quaternion rest, Quaternion turned) => Quaternion.Inverse(rest) * turned;

    [Fact]
    public void The_left_door_button_swings_the_left_door_and_both_rear_leaves_open_the_second_by_165_degrees_and_back()
    {
        using var cab = new Cab();
        cab.Controller.BukaPintuKiri();
        // Four seconds, 240 frames, leave the swing time to settle within half a degree of its
        // end.
        cab.Host.StepSeconds(4f);
        (string Door, float Angle)[] open = [("Kiri", 75f), ("Double1", -75f), ("Double2", 165f)];
        foreach (var (door, angle) in open)
        {
            var turn = OwnTurn(cab.Rest[door], cab.Door(door).LocalRotation);
            // Whole rotations are compared, so axis and direction count too: a door at 75 instead
            // of -75 would be 150 degrees off.
            Assert.True(Degrees(turn, Rotations.AngleAxis(angle, Rotations.Up)) < 0.5f, $"{door} turned {angle} about its up axis");
        }
        // The target is compared to two decimals, far tighter than the door, which only has to
        // come near it.
        Assert.Equal(165f, Degrees(cab.Rest["Double2"], cab.Controller.Rotasi_Pintu_Double2), 2);
        Assert.False(cab.Controller.kiri);

        cab.Controller.BukaPintuKiri();
        cab.Host.StepSeconds(4f);
        foreach (var (door, _) in open) Assert.True(Degrees(cab.Rest[door], cab.Door(door).LocalRotation) < 0.5f, $"{door} closed");
        Assert.True(cab.Controller.kiri);
    }

    public static TheoryData<string, float, float, float> SingleDoors => new()
    {
        // door, angle and axis (x, y) of the opening turn in the door's frame
        { "Kanan", -75f, 0f, 1f },
        { "Atas", -75f, -1f, 0f },
        { "Bawah", 60f, -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(SingleDoors))]
    public void Opening_and_closing_a_door_turns_it_about_its_own_axis_and_brings_its_target_back_to_the_recorded_rotation(string door, float angle, float axisX, float axisY)
    {
        using var cab = new Cab();
        // Bawah is the fallback arm here and in the next switch, so a new row in SingleDoors needs
        // its own arm in both.
        Action press = door switch { "Kanan" => cab.Controller.BukaPintuKanan, "Atas" => cab.Controller.BukaPintuAtas, _ => cab.Controller.BukaPintuBawah };
        // A delegate rather than a value, because the target has to be read after the second press
        // has been handled.
        Func<Quaternion> target = door switch { "Kanan" => () => cab.Controller.Rotasi_Pintu_Kanan, "Atas" => () => cab.Controller.Rotasi_Pintu_Atas, _ => () => cab.Controller.Rotasi_Pintu_Bawah };
        press();
        cab.Host.StepSeconds(4f);
        var turn = OwnTurn(cab.Rest[door], cab.Door(door).LocalRotation);
        Assert.True(Degrees(turn, Rotations.AngleAxis(angle, new Vector3(axisX, axisY, 0f))) < 0.5f);
        press();
        // One frame is enough for the target to return to rest; the door itself follows over the
        // next four seconds.
        cab.Host.Step();
        Assert.True(Degrees(cab.Rest[door], target()) < 0.01f);
        cab.Host.StepSeconds(4f);
        Assert.True(Degrees(cab.Rest[door], cab.Door(door).LocalRotation) < 0.5f);
    }

    [Fact]
    public void A_request_flipped_twice_before_a_frame_leaves_the_door_shut_and_keys_1_2_3_work_the_doors_and_hood()
    {
        using var cab = new Cab();
        cab.Controller.BukaPintuKanan();
        cab.Controller.BukaPintuKanan();
        cab.Host.StepSeconds(1f);
        Assert.True(Degrees(cab.Rest["Kanan"], cab.Door("Kanan").LocalRotation) < 0.01f);

        // Kanan's request is back at false after the double flip, so key 2 raises it just as keys
        // 1 and 3 raise theirs.
        cab.Key(Key.Alpha1);
        cab.Key(Key.Alpha2);
        cab.Key(Key.Alpha3);
        Assert.True(cab.Controller.rotateKiri && cab.Controller.rotateKanan && cab.Controller.rotateAtas);
        Assert.False(cab.Controller.rotateBawah);
    }

    [Fact]
    public void Without_door_references_the_buttons_still_flip_their_requests()
    {
        using var cab = new Cab(withDoors: false);
        cab.Controller.BukaPintuKiri();
        cab.Controller.BukaPintuBawah();
        cab.Host.Step(3);
        Assert.True(cab.Controller.rotateKiri && cab.Controller.rotateBawah);
        // The request is up, yet kiri keeps its closed value: with no doors to turn, the opening
        // itself does not happen.
        Assert.True(cab.Controller.kiri);
    }

    [Fact]
    public void Key_O_runs_the_wipers_with_their_sound_and_again_freezes_the_arms_and_silences_them()
    {
        using var cab = new Cab();
        cab.Key(Key.O);
        Assert.True(cab.Wipers.isWiper);
        Assert.True(cab.LeftArm.Enabled && cab.RightArm.Enabled);
        Assert.True(cab.Sound.ActiveSelf);
        cab.Host.StepSeconds(0.3f);
        var pose = cab.LeftArm.Transform.LocalRotation;
        Assert.NotEqual(Quaternion.Identity, pose);

        cab.Key(Key.O);
        Assert.False(cab.Wipers.isWiper);
        Assert.False(cab.Sound.ActiveSelf);
        // Switching off must hold the arm exactly where it stopped, not send it back to rest,
        // hence the exact comparison after more frames.
        var frozen = cab.LeftArm.Transform.LocalRotation;
        cab.Host.StepSeconds(0.3f);
        Assert.Equal(frozen, cab.LeftArm.Transform.LocalRotation);

        // The pads' wiper buttons: button 1 of the first pad, button 0 of the second.
        foreach (var (pad, button) in new[] { (0, 1), (1, 0) })
        {
            // Down for one frame and up for one, as Key does for the keyboard.
            cab.Host.Runtime.Input.SetGamepadButton(pad, button, true);
            cab.Host.Step();
            cab.Host.Runtime.Input.SetGamepadButton(pad, button, false);
            cab.Host.Step();
        }
        Assert.False(cab.Wipers.isWiper);
        Assert.False(cab.LeftArm.Enabled);
    }
}
