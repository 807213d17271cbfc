using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;
using Konvoi.Game.Custom;
using Konvoi.Tests.Game.Flow;

namespace Konvoi.Tests.Game.Custom;

/// <summary>
/// Small trucks carrying the wheel and rim set-up (four wheels with rims, two lamp groups, plates), and
/// 25 rim models "Rims/Rim00" .. "Rim24", each with its own mesh, so a test can tell which rim is on.
/// </summary>
internal static class TuningFixture
{
    public static readonly Vector3[] WheelPlaces = [new(-1.1f, 0.5f, 2f), new(1.1f, 0.5f, 2f), new(-1.05f, 0.52f, -2.5f), new(1.05f, 0.52f, -2.5f)];
    public static readonly Vector3 LampFrontPlace = new(0f, 1f, 3f), LampRearPlace = new(0f, 1.1f, -3.5f);
    public static readonly Color ModelledRimColor = new(0.75f, 0.76f, 0.78f);

    public static readonly Mesh[] RimMeshes = Enumerable.Range(0, 25).Select(i => new Mesh($"Rim{i:00}")).ToArray();

    public static ResourceCatalog Catalog()
    {
        var catalog = new ResourceCatalog();
        for (int i = 0; i < RimMeshes.Length; i++)
        {
            int index = i;
            catalog.AddModel($"Rims/Rim{i:00}", runtime =>
            {
                var rim = new GameObject(runtime, $"Rim{index:00}");
                rim.AddComponent(new MeshRenderer { Mesh = RimMeshes[index], SharedMaterial = new Material($"Rim{index:00}") { Smoothness = index / 100f } });
                return rim;
            });
        }
        return catalog;
    }

    /// <summary>A truck model with index <paramref name="carId"/>; its rims start with rim 24's mesh and a light grey.</summary>
    public static Model Truck(int carId, Func<ITruckNetworkView?>? network = null) => new($"Truck{carId:00}", runtime =>
    {
        var root = new GameObject(runtime, $"Truck{carId:00}");
        var body = GameObject.Create("Body", root.Transform, new Vector3(0f, 1.5f, 0f));
        body.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreateBox(Vector3.One) });
        string[] corners = ["FL", "FR", "RL", "RR"];
        for (int i = 0; i < 4; i++)
        {
            var wheel = GameObject.Create($"Wheel{corners[i]}_Colliders", root.Transform, WheelPlaces[i]);
            var rim = GameObject.Create($"Rims{corners[i]}", wheel.Transform);
            var renderer = rim.AddComponent(new MeshRenderer { Mesh = RimMeshes[24] });
            renderer.Material = new Material("Rim", ModelledRimColor);
        }
        var mod = root.AddComponent<CarMod>();
        mod.CarID = carId;
        mod.Generate();
        mod.LampFront = GameObject.Create("LampFront", root.Transform, LampFrontPlace).Transform;
        mod.LampRear = GameObject.Create("LampRear", root.Transform, LampRearPlace).Transform;
        mod.plateFront = GameObject.Create("PlateFront", root.Transform).AddComponent(new TextMesh { Text = "B 1000 KV" });
        mod.plateRear = GameObject.Create("PlateRear", root.Transform).AddComponent(new TextMesh { Text = "B 1000 KV" });
        mod.networkView = network?.Invoke();
        return root;
    });

    public static Model[] Trucks() => Enumerable.Range(0, 11).Select(i => Truck(i)).ToArray();

    /// <summary>A menu run whose trucks carry the set-up, with a tuning screen (hidden until opened) and its six sliders.</summary>
    public static (MenuRun Run, TuningScreen Screen) Menu(Konvoi.Engine.Storage.IPreferenceStore? prefs = null)
    {
        TuningScreen? screen = null;
        var run = new MenuRun(prefs, setupAds: true, trucks: Trucks(), resources: Catalog(), extra: menu => screen = TuningScreen.Build(menu));
        return (run, screen!);
    }
}

/// <summary>The tuning screen of the menu fixture: its group, its component and its sliders with the garage's ranges.</summary>
internal sealed class TuningScreen
{
    public GameObject Group { get; private init; } = null!;
    public CarModManager Manager { get; private init; } = null!;
    public GameObject PickerPanel { get; private init; } = null!;

    public static TuningScreen Build(Konvoi.Game.Flow.MenuManager menu)
    {
        var group = new GameObject("Tuning");
        group.SetActive(false);
        var manager = group.AddComponent<CarModManager>();
        Slider Make(string name, float min, float max)
        {
            var slider = GameObject.Create(name, group.Transform).AddComponent<Slider>();
            slider.MinValue = min;
            slider.MaxValue = max;
            return slider;
        }
        manager.camberFrontSlider = Make("CamberFront", -12f, 12f);
        manager.camberRearSlider = Make("CamberRear", -12f, 12f);
        manager.travelFrontSlider = Make("TravelFront", -0.12f, 0.25f);
        manager.travelRearSlider = Make("TravelRear", -0.12f, 0.25f);
        manager.offsetFrontSlider = Make("OffsetFront", -0.08f, 0.3f);
        manager.offsetRearSlider = Make("OffsetRear", -0.08f, 0.3f);
        var panel = GameObject.Create("ColorPickerTools", group.Transform);
        panel.GetRectTransform().SizeDelta = new Vector2(200f, 200f);
        panel.AddComponent<ColorPicker>();
        panel.SetActive(false);
        manager.ColorPickerTools = panel;
        return new TuningScreen { Group = group, Manager = manager, PickerPanel = panel };
    }

    public void Open() => Group.SetActive(true);
    public void Close() => Group.SetActive(false);
}

/// <summary>A network view for tests: owned or not, recording what it was asked to send.</summary>
internal sealed class RecordingNetworkView(bool mine) : ITruckNetworkView
{
    public bool IsMine { get; } = mine;
    public List<(string Method, object[] Arguments)> Sent { get; } = new();

    public void SendToOthersBuffered(string method, params object[] arguments) => Sent.Add((method, arguments));
    public void SendToAllBuffered(string method, params object[] arguments) => Sent.Add((method, arguments));
}
