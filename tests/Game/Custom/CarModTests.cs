/*
 * Checks how a newly created truck dresses itself from stored tuning, and how its tuning travels
 * between players. StoreTuning writes the preferences of truck 3, then Create loads a scene,
 * instantiates the truck and steps one frame, so preferences must be in place before Create is
 * called. Scene, game type and network view together decide whether the truck counts as the
 * player's own. The test framework builds a new instance of the class for each test, which gives
 * each one its own host and an empty store.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Game.Custom;
using Konvoi.Game.Flow;

namespace Konvoi.Tests.Game.Custom;

public sealed class CarModTests : IDisposable
{
    readonly HeadlessHost host = new(TuningFixture.Catalog(), new MemoryPreferenceStore());

    public void Dispose() => host.Dispose();

    IPreferenceStore Prefs => host.Runtime.Prefs;

    /// <summary>A stored set-up for truck 3: recorded bases, tuning, colour and rim model.</summary>
    void StoreTuning(bool recorded)
    {
        // This flag alone decides whether the truck wears the values below; they are written in
        // both cases.
        if (recorded) Prefs.SetInt(ProfileKeys.FirstDrive(3), ProfileKeys.Unlocked);
        // Same order as TuningFixture.WheelPlaces and CarMod.Wheels, so one index serves all
        // three. For i = 2 the keys are WheelRL_X3 and WheelRL_Y3.
        string[] corners = ["FL", "FR", "RL", "RR"];
        for (int i = 0; i < 4; i++)
        {
            Prefs.SetFloat($"Wheel{corners[i]}_X3", TuningFixture.WheelPlaces[i].X);
            Prefs.SetFloat($"Wheel{corners[i]}_Y3", TuningFixture.WheelPlaces[i].Y);
        }
        // Front and rear values all differ, so a mix-up of axles or settings shows in the
        // assertions.
        Prefs.SetFloat("CamberFront3", 5f);
        Prefs.SetFloat("CamberRear3", -3f);
        Prefs.SetFloat("TravelFront3", 0.1f);
        Prefs.SetFloat("TravelRear3", 0.05f);
        Prefs.SetFloat("OffsetFront3", 0.2f);
        Prefs.SetFloat("OffsetRear3", 0.15f);
        Prefs.SetString("RimsColor3", "#FF8000");
        Prefs.SetInt("ModelRims3", 7);
    }

    CarMod Create(string scene = "Menu", Func<ITruckNetworkView?>? network = null)
    {
        // The scene is registered with an empty builder: only its name matters to the truck, and
        // nothing else is placed in it.
        host.Runtime.Scenes.Register(scene, () => { });
        host.LoadScene(scene);
        var truck = host.Runtime.Instantiate(TuningFixture.Truck(3, network));
        // The truck's set-up has run by the end of this frame, so callers get a CarMod that is
        // already dressed.
        host.Step();
        return truck.GetComponent<CarMod>()!;
    }

    [Fact]
    public void Before_the_tuning_screen_first_opens_the_stored_tuning_is_ignored_and_the_modelled_wheels_become_the_bases()
    {
        // Full tuning is stored but not the flag, so each assertion below would fail if the truck
        // read it anyway.
        StoreTuning(recorded: false);
        var mod = Create();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(TuningFixture.WheelPlaces[i], mod.Wheels[i]!.LocalPosition);
            Assert.Equal(Quaternion.Identity, mod.Wheels[i]!.LocalRotation);
            Assert.Equal(new WheelBase(TuningFixture.WheelPlaces[i].X, TuningFixture.WheelPlaces[i].Y), mod.Bases[i]);
        }
        Assert.All(mod.Rims, r => Assert.Equal(TuningFixture.ModelledRimColor, r!.Material.Color));
        // Rim 24 is the modelled one; the stored 7 is not put on.
        Assert.All(mod.Rims, r => Assert.Same(TuningFixture.RimMeshes[24], r!.Mesh));
        Assert.Equal(TuningFixture.LampFrontPlace, mod.LampFront!.LocalPosition);
        // The code reports the factory grey although the materials keep their modelled colour and
        // #FF8000 is in the store.
        Assert.Equal("#7C7C7C", mod.colorCode);
        Assert.Equal(0f, mod.CamberFront);
    }

    [Fact]
    public void Once_recorded_every_new_truck_wears_its_tuning_colour_and_rims_with_the_lamps_lowered()
    {
        StoreTuning(recorded: true);
        var mod = Create();
        var p = TuningFixture.WheelPlaces;
        // Offset widens the track: left wheels go towards -X and right ones towards +X. Travel is
        // subtracted from Y, and Z stays as modelled.
        Assert.Equal(new Vector3(p[0].X - 0.2f, p[0].Y - 0.1f, p[0].Z), mod.WheelFL!.LocalPosition);
        Assert.Equal(new Vector3(p[1].X + 0.2f, p[1].Y - 0.1f, p[1].Z), mod.WheelFR!.LocalPosition);
        Assert.Equal(new Vector3(p[2].X - 0.15f, p[2].Y - 0.05f, p[2].Z), mod.WheelRL!.LocalPosition);
        Assert.Equal(new Vector3(p[3].X + 0.15f, p[3].Y - 0.05f, p[3].Z), mod.WheelRR!.LocalPosition);
        // Camber turns about Z and is mirrored, so the front value 5 becomes -5 on the left and 5
        // on the right. The rear value -3 gives 3 and -3.
        AssertAngles(new Vector3(0f, 0f, -5f), mod.WheelFL.LocalRotation);
        AssertAngles(new Vector3(0f, 0f, 5f), mod.WheelFR.LocalRotation);
        AssertAngles(new Vector3(0f, 0f, 3f), mod.WheelRL.LocalRotation);
        AssertAngles(new Vector3(0f, 0f, -3f), mod.WheelRR.LocalRotation);
        // Each lamp drops by the travel of its own axle, 0.1 in front and 0.05 at the rear.
        Assert.Equal(TuningFixture.LampFrontPlace - new Vector3(0f, 0.1f, 0f), mod.LampFront!.LocalPosition);
        Assert.Equal(TuningFixture.LampRearPlace - new Vector3(0f, 0.05f, 0f), mod.LampRear!.LocalPosition);
        Assert.All(mod.Rims, r => Assert.Equal(new Color(1f, 128 / 255f, 0f), r!.Material.Color));
        Assert.All(mod.Rims, r => Assert.Same(TuningFixture.RimMeshes[7], r!.Mesh));
        Assert.Equal(7, mod.RimsNumber);
        Assert.Equal("#FF8000", mod.colorCode);
    }

    [Fact]
    public void The_players_name_goes_on_both_plates_when_there_is_one()
    {
        // No tuning is stored in this test, so the plates depend on the name alone.
        Prefs.SetString(ProfileKeys.Username, "Budi");
        var mod = Create();
        Assert.Equal("Budi", mod.plateFront!.Text);
        Assert.Equal("Budi", mod.plateRear!.Text);
    }

    [Fact]
    public void Another_players_copy_is_grey_on_factory_rims_until_their_tuning_arrives_and_repeated_tuning_does_not_add_up()
    {
        // The local player's tuning for the same truck model is stored on purpose: none of it may
        // show on somebody else's copy.
        StoreTuning(recorded: true);
        Prefs.SetString(ProfileKeys.GameType, ProfileKeys.OnlineMode);
        // A foreign truck needs all three: online mode, the driving scene and a view that is not
        // mine.
        var view = new RecordingNetworkView(mine: false);
        var mod = Create(MenuManager.PlayScene, () => view);

        Assert.False(mod.IsOwnTruck);
        Assert.All(mod.Rims, r => Assert.Equal("#7C7C7C", ((Color32)r!.Material.Color).ToHex()));
        Assert.All(mod.Rims, r => Assert.Same(TuningFixture.RimMeshes[24], r!.Mesh));
        Assert.Equal(TuningFixture.WheelPlaces[0], mod.WheelFL!.LocalPosition);
        Assert.Empty(view.Sent);

        // Arguments run camber, travel, offset, front before rear each time, then the colour.
        // Sending them twice must still give an offset of 0.1 and not 0.2, so the wheels are
        // placed from their bases.
        for (int i = 0; i < 2; i++) mod.SetFloat(4f, 2f, 0.08f, 0.04f, 0.1f, 0.12f, "#00FF00");
        Assert.Equal(TuningFixture.WheelPlaces[0] + new Vector3(-0.1f, -0.08f, 0f), mod.WheelFL.LocalPosition);
        Assert.Equal(TuningFixture.LampFrontPlace - new Vector3(0f, 0.08f, 0f), mod.LampFront!.LocalPosition);
        Assert.All(mod.Rims, r => Assert.Equal(Color.Green, r!.Material.Color));

        // A colour that does not parse leaves the rims as they are.
        mod.SetFloat(4f, 2f, 0.08f, 0.04f, 0.1f, 0.12f, "green");
        Assert.All(mod.Rims, r => Assert.Equal(Color.Green, r!.Material.Color));
        mod.RPC_SetRims(3);
        Assert.All(mod.Rims, r => Assert.Same(TuningFixture.RimMeshes[3], r!.Mesh));
        // Returns to the modelled rim 24 after rim 3 was put on.
        mod.RPC_SetRims_Default();
        Assert.All(mod.Rims, r => Assert.Same(TuningFixture.RimMeshes[24], r!.Mesh));
    }

    [Theory]
    [InlineData(true, "RPC_SetRims")]
    [InlineData(false, "RPC_SetRims_Default")]
    public void Online_the_owner_tells_the_others_its_tuning_and_rims(bool chosenRim, string rimAction)
    {
        StoreTuning(recorded: true);
        // Without a stored rim there is no number to send, so the owner sends the default action
        // with no arguments.
        if (!chosenRim) Prefs.DeleteKey("ModelRims3");
        Prefs.SetString(ProfileKeys.GameType, ProfileKeys.OnlineMode);
        var view = new RecordingNetworkView(mine: true);
        var mod = Create(MenuManager.PlayScene, () => view);

        Assert.True(mod.IsOwnTruck);
        // Exactly two messages go out, first the tuning and then the rims.
        Assert.Equal(2, view.Sent.Count);
        Assert.Equal("SetFloat", view.Sent[0].Method);
        // The order matches the parameters of CarMod.SetFloat, which receives these values on the
        // other players' machines.
        Assert.Equal(new object[] { 5f, -3f, 0.1f, 0.05f, 0.2f, 0.15f, "#FF8000" }, view.Sent[0].Arguments);
        Assert.Equal(rimAction, view.Sent[1].Method);
        Assert.Equal(chosenRim ? [7] : Array.Empty<object>(), view.Sent[1].Arguments);
    }

    [Fact]
    public void Offline_in_the_driving_scene_the_truck_is_the_players_own_and_sends_nothing()
    {
        StoreTuning(recorded: true);
        Prefs.SetString(ProfileKeys.GameType, ProfileKeys.OfflineMode);
        // The view says the truck is not the player's, but offline that answer does not count.
        var view = new RecordingNetworkView(mine: false);
        var mod = Create(MenuManager.PlayScene, () => view);
        Assert.True(mod.IsOwnTruck);
        Assert.Same(TuningFixture.RimMeshes[7], mod.RimsFL!.Mesh);
        Assert.Empty(view.Sent);
    }

    [Fact]
    public void The_unindexed_rim_colour_tints_the_wheels_of_VehicleWheels_only_when_it_parses()
    {
        var plain = new GameObject(host.Runtime, "Plain").AddComponent<MeshRenderer>();
        plain.Material.Color = Color.Red;
        var wheels = new GameObject(host.Runtime, "Wheels");
        // The component is added while its object is inactive, so WheelMeshFL is assigned before
        // activation looks for a stored colour.
        wheels.SetActive(false);
        wheels.AddComponent<VehicleWheels>().WheelMeshFL = plain;
        wheels.SetActive(true);
        Assert.Equal(Color.Red, plain.Material.Color);

        // Stored only now, after the first object was activated without it and kept its red.
        Prefs.SetString(ProfileKeys.RimsColorUnindexed, "#0000FF");
        var tinted = new GameObject(host.Runtime, "Tinted").AddComponent<MeshRenderer>();
        var more = new GameObject(host.Runtime, "More");
        more.SetActive(false);
        more.AddComponent<VehicleWheels>().WheelMeshRR = tinted;
        more.SetActive(true);
        // No frame is stepped, so the tint is applied during activation itself. The other wheel
        // slots were left unset, which must be tolerated.
        Assert.Equal(Color.Blue, tinted.Material.Color);
    }

    static void AssertAngles(Vector3 expected, Quaternion actual)
    {
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product above 0.99999 allows a difference of about half a degree.
        var e = Rotations.Euler(expected);
        Assert.True(MathF.Abs(Quaternion.Dot(e, actual)) > 0.99999f, $"expected {expected}, got {Rotations.ToEuler(actual)}");
    }
}
