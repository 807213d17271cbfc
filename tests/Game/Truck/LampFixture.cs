/*
 * Builds the truck, lamps and driving screen that lamp tests act on, all inside one headless host.
 * The constructor creates or continues the host, tags the truck as the player, rigs its lamps
 * unless told not to, wires the controller to its icons and steps one frame before a test sees the
 * result. The lamp rig is static, so it can also fit a truck built elsewhere. Fixtures that
 * continue a run share the first one's host, so the first must outlive them.
 */
using Konvoi.Engine.Core;
using Konvoi.Game;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;

namespace Konvoi.Tests.Game.Truck;

/// <summary>
/// A "Player" truck with a <see cref="VehicleLamp"/> of plain lamp meshes, light objects and the six
/// lamp materials, and a driving screen with the light controller and its four indicator icons.
/// A fixture starts a fresh run of the app, or continues one in a new scene (a second drive).
/// </summary>
sealed class LampFixture : IDisposable
{
    public static readonly Color IconOff = new(1f, 1f, 1f, 0.25f);

    /// <summary>
    /// The frame time is applied only to a newly made host; when a host is continued, its own
    /// setting stays and this argument has no effect.
    /// </summary>
    public LampFixture(float frameTime = 0.02f, bool withLamps = true, HeadlessHost? continuing = null)
    {
        Host = continuing ?? new HeadlessHost(prefs: new MemoryPreferenceStore()) { DefaultFrameTime = frameTime };
        continued = continuing != null;
        // The scene is changed before anything is created, so the truck and screen below belong to
        // the new drive.
        if (continued) Host.LoadScene(NextDrive(Host));
        Truck = new GameObject(Runtime, "Truck") { Tag = GameTags.Player };
        if (withLamps) Lamp = Rig(Truck);
        var screen = new GameObject(Runtime, "Screen");
        var canvas = Ui.CreateCanvas(Runtime);
        Image Icon(string name) => Ui.AddImage(Ui.CreateRect(name, canvas.Transform, default, default, new System.Numerics.Vector2(40f)), IconOff);
        Controller = screen.AddComponent<LampController>();
        (Controller.IndRetingKiri, Controller.IndRetingKanan, Controller.IndLampu, Controller.IndLampuJauh) =
            (Icon("IndRetingKiri"), Icon("IndRetingKanan"), Icon("IndLampu"), Icon("IndLampuJauh"));
        Host.Step();
    }

    public HeadlessHost Host { get; }
    readonly bool continued;
    public Runtime Runtime => Host.Runtime;
    public GameObject Truck { get; }
    public VehicleLamp? Lamp { get; }
    public LampController Controller { get; }

    /// <summary>
    /// Needs a truck without lamps. The materials come first because the mesh helper dresses each
    /// renderer in LampuMati, and light objects start inactive, so the rig begins dark.
    /// </summary>
    public static VehicleLamp Rig(GameObject truck)
    {
        var lamp = truck.AddComponent<VehicleLamp>();
        lamp.LampuMati = new Material("LampuMati");
        lamp.LampuKuning = new Material("LampuKuning");
        lamp.LampuPutih = new Material("LampuPutih");
        lamp.LampuMerah = new Material("LampuMerah");
        lamp.LampuStroboOff = new Material("LampuStroboOff");
        lamp.LampuStroboOn = new Material("LampuStroboOn");
        MeshRenderer Mesh(string name)
        {
            var renderer = GameObject.Create(name, truck.Transform).AddComponent<MeshRenderer>();
            renderer.SharedMaterial = lamp.LampuMati;
            return renderer;
        }
        GameObject Light(string name, Transform? parent = null)
        {
            var o = GameObject.Create(name, parent ?? truck.Transform);
            o.SetActive(false);
            return o;
        }
        (lamp.LampuDepan, lamp.LampuBelakang, lamp.LampuRetingKiri, lamp.LampuRetingKanan) = (Mesh("LampuDepan"), Mesh("LampuBelakang"), Mesh("LampuRetingKiri"), Mesh("LampuRetingKanan"));
        (lamp.LampuBelakangG, lamp.LampuRetingKiriG, lamp.LampuRetingKananG) = (Mesh("LampuBelakangG"), Mesh("LampuRetingKiriG"), Mesh("LampuRetingKananG"));
        (lamp.StroboLamp, lamp.StroboList) = (Mesh("StroboLamp"), Mesh("StroboList"));
        // Replaces the LampuMati that the mesh helper gave these two, as the strobe has its own
        // off material.
        lamp.StroboLamp.SharedMaterial = lamp.StroboList.SharedMaterial = lamp.LampuStroboOff;
        (lamp.LampuNyalaDepan, lamp.LampuNyalaBelakang, lamp.LampuJauh, lamp.Reting, lamp.Strobo) = (Light("LampuNyalaDepan"), Light("LampuNyalaBelakang"), Light("LampuJauh"), Light("Reting"), Light("Strobo"));
        // Both sides are active themselves but hang under the inactive Reting, so neither is
        // active in the hierarchy until Reting is.
        lamp.RetingKiri = GameObject.Create("Reting_Kiri", lamp.Reting.Transform);
        lamp.RetingKanan = GameObject.Create("Reting_Kanan", lamp.Reting.Transform);
        return lamp;
    }

    /// <summary>An empty scene to drive in next.</summary>
    static string NextDrive(HeadlessHost host)
    {
        // The frame count keeps names distinct because each constructor ends with a step, so a
        // later drive sees a higher count.
        string name = $"Drive{host.Runtime.Clock.FrameCount}";
        host.Runtime.Scenes.Register(name, () => { });
        return name;
    }

    public Material? Worn(MeshRenderer? lamp) => lamp?.SharedMaterial;

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    public void Dispose()
    {
        // Only the fixture that made the host disposes of it; a continuing one leaves it running
        // for its owner.
        if (!continued) Host.Dispose();
    }
}
