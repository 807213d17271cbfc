using System.Numerics;
using Konvoi.Content.Scenes;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Online;

namespace Konvoi.DevTools;

/// <summary>
/// Looks at the menu's screens one at a time, for screenshots: "MenuPreview.Home", ".Garage",
/// ".Maps", ".Settings", ".Controls", ".Sound", ".NoAdvert", ".HornUnlocked", ".NameTooShort" (the
/// name form with a four-letter name confirmed) and ".NoConnection" open the menu with the start-up
/// screen and the fade from black skipped and that panel or dialog shown; "MenuPreview.Loading"
/// drives off at once to a scene that takes a few seconds to build, so the loading screen can be
/// caught mid-load. "MenuPreview.Tuning" shows the rims tab on a truck with camber, track offset, a
/// chosen rim and a gold rim colour; ".LiveryPicked" the livery dialog with a picture made for the
/// purpose, ".Livery" the truck wearing it, and ".Browser" what choosing a picture opens here (the
/// system's dialog, or on a bare desktop the game's own browser). The real first opening is simply `--scene Menu`.
/// </summary>
public static class MenuPreview
{
    public const string Prefix = "MenuPreview.";
    const string SlowScene = Prefix + "Road";

    static readonly (string Name, Action<MenuManager> Show)[] Views =
    [
        ("Home", _ => { }),
        ("Garage", m => m.TombolGarage()),
        ("Maps", m => m.TombolScene()),
        ("Settings", m => m.TombolSetting()),
        ("Controls", m => { m.TombolSetting(); SettingsScreens.Last(m.GameObject.Runtime)?.ControlsPage.SetActive(true); }),
        ("Sound", m => m.TombolSound()),
        ("NoAdvert", m => { m.TombolGarage(); m.NextCar(); m.TombolrewardedPlayer(); }),
        ("HornUnlocked", m => { m.TombolGarage(); m.modalHorn?.SetActive(true); m.TextV4?.SetActive(false); m.TextRemix?.SetActive(false); }),
        ("Loading", _ => SceneLoading.LoadScene(SlowScene)),
        ("Tuning", m => PreviewLiveries.Tune(m)),
        ("Stance", m => { PreviewLiveries.Tune(m); m.GameObject.Runtime.FindFirstOfType<Konvoi.Game.Custom.CustomCar>(includeInactive: true)!.TombolBody(); }),
        ("LiveryPicked", m => m.StartCoroutine(PreviewLiveries.Pick(m, grant: false))),
        ("Livery", m => m.StartCoroutine(PreviewLiveries.Pick(m, grant: true))),
        ("Browser", m => { m.TombolGarage(); m.ModalLivery?.SetActive(true); m.CariGambarBody(); }),
        ("NameTooShort", m => Login(m, login =>
        {
            login.TombolUsername();
            login.NameInputField!.Text = "Budi";
            login.RegisterDisplayName();
        })),
        ("NoConnection", m => Login(m, login => login.NoInternetPannel?.SetActive(true))),
    ];

    static void Login(MenuManager menu, Action<AccountLogin> show)
    {
        if (menu.GameObject.Runtime.FindFirstOfType<AccountLogin>() is { } login) show(login);
    }

    public static void Register(Runtime runtime)
    {
        foreach (var (name, show) in Views)
        {
            runtime.Scenes.Register(Prefix + name, () =>
            {
                var menu = MenuScene.Build(runtime);
                menu.GameObject.AddComponent<PreviewDirector>().Show = show;
            });
        }
        runtime.Scenes.Register(SlowScene, () => SlowRoad(runtime));
    }

    /// <summary>A plain road under a sky, built over about four seconds of frames.</summary>
    static IEnumerable<float> SlowRoad(Runtime runtime)
    {
        var camera = new GameObject(runtime, "Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent(new Camera { FieldOfView = 50f });
        camera.Transform.Position = new Vector3(0f, 3f, -10f);
        new GameObject(runtime, "Sun").AddComponent<Light>().Transform.Rotation = Rotations.Euler(50f, 30f, 0f);
        var asphalt = new Material("Asphalt", new Color(0.2f, 0.2f, 0.22f));
        const int stages = 240;
        for (int i = 0; i < stages; i++)
        {
            var tile = new GameObject(runtime, $"Road {i}");
            tile.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreateBox(new Vector3(8f, 0.1f, 4f)), SharedMaterial = asphalt });
            tile.Transform.Position = new Vector3(0f, 0f, i * 4f);
            yield return (i + 1f) / (stages + 1f);
        }
    }
}

/// <summary>Skips the start-up screen and the fade from black, then shows one view of the menu.</summary>
internal sealed class PreviewDirector : Behaviour
{
    public Action<MenuManager>? Show;

    protected override void Start()
    {
        var menu = GetComponent<MenuManager>()!;
        menu.StopAllCoroutines();
        if (menu.screenFade != null) menu.screenFade.Color = menu.screenFade.Color with { A = 0f };
        var startup = GameObject.Runtime.FindFirstOfType<AppOpenManager>();
        if (startup != null)
        {
            startup.StopAllCoroutines();
            startup.PanelLoading?.SetActive(false);
        }
        Show?.Invoke(menu);
    }
}
