/*
 * Runs the menu scene's garage with the real truck and rim models and checks sound, camera and
 * fitted rims. The constructor brings each test to the same start: scene registered and loaded,
 * one frame run, garage opened. Tests then call the handlers of the tabs and buttons directly and
 * step the host to let the effects play out. The resource catalog is shared between tests, while
 * host and preferences are new for each one, so a saved rim or tab does not carry over.
 */
using System.Numerics;
using Konvoi.Content.Rims;
using Konvoi.Content.Scenes;
using Konvoi.Content.Trucks;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Storage;
using Konvoi.Game.Custom;
using Konvoi.Game.Flow;

namespace Konvoi.Tests.Content.Scenes;

/// <summary>The garage with the game's own trucks and rims: what the player sees while dressing a truck.</summary>
public sealed class GarageSceneTests : IDisposable
{
    /// <summary>
    /// Seconds per step, 20 steps to a second.
    /// </summary>
    const float Frame = 0.05f;
    /// <summary>
    /// A silent clip registered as the trucks' engine sound, so that a playing engine can be
    /// recognised by this very object.
    /// </summary>
    static readonly AudioClip Engine = new("Engine", new float[8000], 1, 8000);

    /// <summary>
    /// Built on first use and then kept, so the truck and rim models are registered once and not
    /// again for each test.
    /// </summary>
    static readonly Lazy<ResourceCatalog> SharedCatalog = new(() =>
    {
        var catalog = new ResourceCatalog();
        catalog.Add(TruckFittings.EngineClip, Engine);
        RimModels.Register(catalog);
        TruckModels.Register(catalog);
        return catalog;
    });

    readonly HeadlessHost host = new(SharedCatalog.Value, new MemoryPreferenceStore());
    readonly MenuManager menu;

    /// <summary>
    /// The order matters: the scene must be registered before it is loaded, and the menu can be
    /// looked up only once the scene stands.
    /// </summary>
    public GarageSceneTests()
    {
        host.Runtime.Scenes.Register(MenuScene.Name, () => MenuScene.Build(host.Runtime, setupAds: true));
        host.LoadScene(MenuScene.Name);
        host.Step(Frame);
        menu = host.Runtime.FindFirstOfType<MenuManager>()!;
        menu.TombolGarage();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up anew on each use, inactive objects included, so it is found even while its panel
    /// is hidden.
    /// </summary>
    CustomCar Tabs => host.Runtime.FindFirstOfType<CustomCar>(includeInactive: true)!;

    [Fact]
    public void The_truck_on_display_is_silent_under_the_menu_music()
    {
        host.Step(20, Frame);
        Assert.All(menu.player!.GetComponentsInChildren<AudioSource>(includeInactive: true), s => Assert.False(s.IsPlaying, s.Name));
        Assert.DoesNotContain(AudioSystem.Of(host.Runtime).LastVoices, v => v.Clip == Engine);
        // Another truck comes on display, which must not start an engine either.
        menu.NextCar();
        host.Step(5, Frame);
        Assert.DoesNotContain(AudioSystem.Of(host.Runtime).LastVoices, v => v.Clip == Engine);
    }

    [Fact]
    public void The_wheel_tabs_open_the_tuning_screen_and_the_camera_goes_to_the_wheels_and_back()
    {
        var camera = host.Runtime.FindWithTag(Tags.MainCamera)!.GetComponent<TuningCamera>()!;
        var rest = camera.Transform.Position;
        Assert.False(camera.FramingWheels);

        Tabs.TombolBody();
        Assert.True(Tabs.Tuning!.ActiveSelf);
        Assert.Equal(3, host.Runtime.Prefs.GetInt(ProfileKeys.FirstDrive(0)));
        Assert.True(camera.FramingWheels);
        // Three seconds give the camera time to travel; the check then allows 0.05 from the pose
        // that WheelView gives for this truck.
        host.StepSeconds(3f, Frame);
        var (target, _) = camera.WheelView(menu.player!.GetComponent<CarMod>()!);
        Assert.True(Vector3.Distance(target, camera.Transform.Position) < 0.05f);
        // Close enough that a wheel fills a good part of the view.
        Assert.True(Vector3.Distance(camera.Transform.Position, menu.player!.GetComponent<CarMod>()!.WheelFL!.Position) < 12f);

        // Going from body to rims keeps the tuning screen open; the horn tab, which has nothing to
        // do with wheels, closes it.
        Tabs.TombolRims();
        Assert.True(Tabs.Tuning.ActiveSelf);
        Tabs.TombolHorn();
        Assert.False(Tabs.Tuning.ActiveSelf);
        host.StepSeconds(3f, Frame);
        // Back in the menu's orbit, which has it again.
        var orbit = camera.GetComponent<Konvoi.Game.Cameras.CameraMenu>()!;
        Assert.True(orbit.Enabled);
        // Measured against the pose the orbit gives now, not against a stored position, so it
        // holds even if the orbit has moved on.
        Assert.True(Vector3.Distance(orbit.OrbitPose().Position, camera.Transform.Position) < 0.05f);
    }

    [Fact]
    public void A_rim_button_of_the_garage_puts_that_rim_on_the_real_truck()
    {
        Tabs.TombolRims();
        host.Step(Frame);
        var button = host.Runtime.Find("Rims (3)")!.GetComponent<ChangeRims>()!;
        // The buttons' names count from 1 and the rim indices from 0, so "Rims (3)" stands for rim
        // 2.
        Assert.Equal(2, button.RimsID);
        button.TombolChangeRims();
        var rims = menu.player!.GetComponent<CarMod>()!.Rims;
        // The same mesh object must sit on all the truck's rims, and the choice must be saved
        // under this truck's key.
        Assert.All(rims, r => Assert.Same(RimModels.MeshOf(2), r!.Mesh));
        Assert.Equal(2, host.Runtime.Prefs.GetInt(ProfileKeys.ModelRims(0)));
        // The mark on the chosen button is checked after one more frame, unlike the mesh and the
        // saved choice, which must be there at once.
        host.Step(Frame);
        Assert.True(button.selectedMark!.ActiveSelf);
    }
}
