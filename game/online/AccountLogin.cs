using System.Collections;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Input;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Platform.Backend;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol.Backend;

namespace Konvoi.Game.Online;

/// <summary>
/// The menu's login screen. Once per run of the app it logs in to the game backend with this
/// installation's identifier (making the account the first time), keeps the account identifier and
/// display name in the profile, and asks for a name while the account has none: the name form then
/// opens without its close button. It also takes the player online.
/// </summary>
public sealed class AccountLogin : Behaviour
{
    /// <summary>The backend title the game logs in to.</summary>
    public const string TitleId = "KONVOI";
    /// <summary>The loading panel never stays longer than this after a login starts.</summary>
    public const float LoadingSeconds = 5f;
    public const int MinNameLength = 5;

    sealed class RunFlags
    {
        public bool Initialized;
    }

    /// <summary>True once the login has been started in this run of the app.</summary>
#pragma warning disable IDE1006 // the once-per-run flag keeps the name the screens know it by
    public static bool isInitialized => Runtime.Current.Services.GetOrAdd<RunFlags>().Initialized;
#pragma warning restore IDE1006

    public MenuManager? menuManager;
    /// <summary>Shown while the login runs.</summary>
    public GameObject? LoadingPanel;
    /// <summary>The name form.</summary>
    public GameObject? LoginPanel;
    /// <summary>Shown when the backend refuses a name; <see cref="WarningMessage"/>, when authored, says why.</summary>
    public GameObject? Warning;
    public Text? WarningMessage;
    /// <summary>Shown when the typed name is shorter than <see cref="MinNameLength"/>.</summary>
    public GameObject? ToShort;
    /// <summary>Shown when a name has been registered.</summary>
    public GameObject? Sukses;
    /// <summary>Shown when there is no network or the login failed.</summary>
    public GameObject? NoInternetPannel;
    /// <summary>The name form's close button, hidden while a name is required.</summary>
    public GameObject? buttonCancel;
    public Text? PemainName, PemainID;
    public InputField? NameInputField;

    IGameBackend? backend;

    RunFlags Flags => GameObject.Runtime.Services.GetOrAdd<RunFlags>();

    /// <summary>This installation's identifier, the desktop's device identifier.</summary>
    public static string ReturnMobileID() => InstallationId.For(Runtime.Current);

    protected override void Awake()
    {
        // Names are whatever players typed: shown as text, never as markup.
        if (PemainName != null) PemainName.SupportRichText = false;
        if (PemainID != null) PemainID.SupportRichText = false;
        if (Prefs.HasKey(ProfileKeys.Username)) ShowName(Prefs.GetString(ProfileKeys.Username));
        menuManager = GameObject.Runtime.FindFirstOfType<MenuManager>();
        backend = GameBackend.For(GameObject.Runtime);
        if (!Flags.Initialized)
        {
            Login();
            Log.Info("Backend login started");
            Flags.Initialized = true;
        }
    }

    protected override void Update()
    {
        var input = GameObject.Runtime.Input;
        // Return confirms the name form; elsewhere in the menu it belongs to the menu.
        if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) && LoginPanel is { ActiveInHierarchy: true })
            RegisterDisplayName();
    }

    bool NetworkReachable => backend is { IsNetworkReachable: true };

    static RoomClient? Rooms => NetworkScene.CurrentClient;

    void Login()
    {
        // A game built without online services (a tool, a headless test) has nothing to log in to.
        if (backend == null)
        {
            Log.Info("no game backend in this game: the login is skipped");
            LoadingPanel?.SetActive(false);
            return;
        }
        backend.TitleId = TitleId;
        if (!NetworkReachable)
        {
            Log.Error("Error. Check internet connection!");
            LoadingPanel?.SetActive(false);
            return;
        }
        if (Rooms is { IsConnected: true })
        {
            Log.Info("Already Connected");
            return;
        }
        LoadingPanel?.SetActive(true);
        backend.LoginWithDeviceId(ReturnMobileID(), createAccount: true, OnLoginSuccess, OnLoginFailure);
        if (Prefs.HasKey(ProfileKeys.Username))
        {
            string name = Prefs.GetString(ProfileKeys.Username);
            ShowName(name);
            SetNickname(name);
        }
        else RequireName();
        StartCoroutine(HideLoadingLater());
    }

    IEnumerator HideLoadingLater()
    {
        yield return new WaitForSeconds(LoadingSeconds);
        LoadingPanel?.SetActive(false);
    }

    void OnLoginSuccess(LoginResult result)
    {
        Log.Info("Login Successful");
        backend?.GetAccountInfo(OnAccountInfo, error => Log.Error(error.GenerateErrorReport()));
        if (!IsAlive(this)) return;
        LoadingPanel?.SetActive(false);
        buttonCancel?.SetActive(true);
    }

    void OnAccountInfo(AccountInfo info)
    {
        string name = info.DisplayName ?? string.Empty;
        Prefs.SetString(ProfileKeys.UserId, info.AccountId);
        Prefs.SetString(ProfileKeys.Username, name);
        if (!IsAlive(this)) return;
        if (PemainID != null) PemainID.Value = info.AccountId;
        ShowName(name);
        if (name.Length == 0) RequireName();
    }

    void OnLoginFailure(BackendError error)
    {
        Log.Error(error.GenerateErrorReport());
        if (!IsAlive(this)) return;
        if (PemainID != null) PemainID.Value = Prefs.GetString(ProfileKeys.UserId);
        LoadingPanel?.SetActive(false);
        NoInternetPannel?.SetActive(true);
    }

    /// <summary>The name form without its close button: the player must choose a name.</summary>
    void RequireName()
    {
        LoginPanel?.SetActive(true);
        buttonCancel?.SetActive(false);
    }

    /// <summary>The form's confirm action, also run by Return while the form is open.</summary>
    public void RegisterDisplayName()
    {
        string name = NameInputField?.Text ?? string.Empty;
        if (name.Length < MinNameLength)
        {
            ShowMessage(ToShort);
            return;
        }
        if (backend == null)
        {
            Log.Error("Error. Check internet connection!");
            NoInternetPannel?.SetActive(true);
            return;
        }
        backend.UpdateDisplayName(name, result =>
        {
            Prefs.SetString(ProfileKeys.Username, result.DisplayName);
            SetNickname(result.DisplayName);
            if (!IsAlive(this)) return;
            ShowMessage(Sukses);
            ShowName(result.DisplayName);
            buttonCancel?.SetActive(true);
        }, error =>
        {
            Log.Warning(error.ErrorMessage);
            if (!IsAlive(this)) return;
            if (WarningMessage != null) WarningMessage.Value = error.ErrorMessage;
            ShowMessage(Warning);
        });
    }

    /// <summary>Button: open the name form, or the no-internet panel.</summary>
    public void TombolUsername()
    {
        if (!NetworkReachable)
        {
            NoInternetPannel?.SetActive(true);
            return;
        }
        if (NameInputField != null && NameInputField.Text.Length == 0) NameInputField.Text = Prefs.GetString(ProfileKeys.Username);
        ShowMessage(null);
        LoginPanel?.SetActive(true);
    }

    /// <summary>Button: go online, and open the driving scene in online mode.</summary>
    public void TombolMultiplayer()
    {
        if (!NetworkReachable)
        {
            NoInternetPannel?.SetActive(true);
            return;
        }
        if (Rooms is { IsConnected: true }) Log.Info("Already Connected");
        else
        {
            if (Rooms is { } rooms)
            {
                rooms.NickName = Prefs.GetString(ProfileKeys.Username);
                rooms.ConnectUsingSettings();
            }
            Log.Info("Connected to master");
        }
        menuManager?.TombolPlayMultiplayer();
    }

    void ShowName(string name)
    {
        if (PemainName != null) PemainName.Value = name;
    }

    static void SetNickname(string name)
    {
        if (Rooms is { } rooms) rooms.NickName = name;
    }

    /// <summary>One message of the form at a time: the newest answer is the one that counts.</summary>
    void ShowMessage(GameObject? message)
    {
        foreach (var each in new[] { ToShort, Warning, Sukses })
            each?.SetActive(each == message);
    }
}
