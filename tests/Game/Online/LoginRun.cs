using System.Diagnostics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Online;
using Konvoi.Platform;
using Konvoi.Platform.Backend;
using Konvoi.Platform.Multiplayer;

namespace Konvoi.Tests.Game.Online;

/// <summary>
/// One run of the app with a small menu that has the login screen, talking to the real backend in
/// this process. Runs that share a store and a data folder are the same installation, started again.
/// </summary>
sealed class LoginRun : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <param name="backend">Where the backend is; a closed or a silent port stands for a backend that does not answer.</param>
    /// <param name="rooms">A room server to go online through, when the test needs one.</param>
    public LoginRun(Uri backend, IPreferenceStore prefs, string dataFolder, bool reachable = true, int? rooms = null)
    {
        Host = new HeadlessHost(prefs: prefs);
        Host.Runtime.Services.Set(new GameOptions(dataFolder, AdvertFree: true));
        Reachable = reachable;
        Client = new BackendClient(Host.Runtime, new BackendClientOptions
        {
            Locate = _ => Task.FromResult<Uri?>(backend),
            NetworkReachable = () => Reachable,
        });
        if (rooms is int port) Rooms = NetworkScene.Install(Host.Runtime, new RoomClientOptions { Locate = () => new RoomEndpoint("127.0.0.1", port) }).Client;
        GameBackend.Use(Host.Runtime, Client);
        Host.Runtime.Scenes.Register("Menu", Build);
        Host.Runtime.Scenes.Register(MenuManager.PlayScene, () => new GameObject("Play Marker"));
        OpenMenu();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public BackendClient Client { get; }
    public RoomClient? Rooms { get; }
    public bool Reachable { get; set; }
    public AccountLogin Login { get; private set; } = null!;
    public MenuManager Menu { get; private set; } = null!;

    public void OpenMenu()
    {
        Host.LoadScene("Menu");
        Host.Step(Frame);
    }

    void Build()
    {
        Menu = new GameObject("GameController").AddComponent<MenuManager>();
        Menu.setupAds = true;
        GameObject Panel(string name, bool shown = false)
        {
            var o = new GameObject(name);
            o.SetActive(shown);
            return o;
        }
        var form = Panel("LoginPanel");
        Login = new GameObject(nameof(AccountLogin)).AddComponent<AccountLogin>();
        Login.LoadingPanel = Panel("LoadingPanel");
        Login.LoginPanel = form;
        Login.Warning = Panel("Warning");
        Login.WarningMessage = Login.Warning.AddComponent<Text>();
        Login.ToShort = Panel("ToShort");
        Login.Sukses = Panel("Sukses");
        Login.NoInternetPannel = Panel("NoInternetPannel");
        Login.buttonCancel = Panel("buttonCancel", shown: true);
        Login.PemainName = new GameObject("PemainName").AddComponent<Text>();
        Login.PemainID = new GameObject("PemainID").AddComponent<Text>();
        Login.NameInputField = new GameObject("NameInputField").AddComponent<InputField>();
    }

    public bool Shown(GameObject? o) => o is { ActiveInHierarchy: true };

    public string Scene => Runtime.Scenes.Active.Name;

    /// <summary>Steps frames until <paramref name="condition"/> holds; the backend answers in real time, so this waits up to 10 s of it.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail($"timed out waiting for: {what}");
            Host.Step(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>Types a name in the form and presses Return.</summary>
    public void TypeAndReturn(string name)
    {
        Login.NameInputField!.Text = name;
        Runtime.Input.SetKey(Key.Enter, true);
        Host.Step(Frame);
        Runtime.Input.SetKey(Key.Enter, false);
        Host.Step(Frame);
    }

    public void Dispose()
    {
        Rooms?.Disconnect();
        Host.Dispose();
    }
}
