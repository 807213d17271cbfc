using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Platform.Backend;
using Konvoi.Platform.Multiplayer;

namespace Konvoi.Game.Online;

/// <summary>
/// A rename screen: shows the way on to the lobby once the account has a name, and sets a new one.
/// Unlike the login screen it sends whatever is typed; the backend decides.
/// </summary>
public sealed class AccountRename : Behaviour
{
    /// <summary>The way on to the lobby, shown only when the account has a name.</summary>
    public GameObject? ButtonLobby;
    public GameObject? Warning, Sukses;
    public InputField? DisplayNameInputField;

    IGameBackend? backend;

    protected override void Start()
    {
        backend = GameBackend.For(GameObject.Runtime);
        SetNickname(Prefs.GetString(ProfileKeys.Username));
        if (backend == null)
        {
            Log.Error("GetAccountInfo failed: no game backend");
            return;
        }
        // Any name counts, even an empty one: only an account without a name has none.
        backend.GetAccountInfo(info => ButtonLobby?.SetActive(info.DisplayName != null), error => Log.Error(error.ErrorMessage));
    }

    /// <summary>The rename form's confirm button.</summary>
    public void RegisterDisplayName()
    {
        if (backend == null)
        {
            Log.Error("UpdateDisplayName failed: no game backend");
            Warning?.SetActive(true);
            return;
        }
        backend.UpdateDisplayName(DisplayNameInputField?.Text ?? string.Empty, result =>
        {
            Prefs.SetString(ProfileKeys.Username, result.DisplayName);
            SetNickname(result.DisplayName);
            if (!IsAlive(this)) return;
            Sukses?.SetActive(true);
            ButtonLobby?.SetActive(true);
        }, error =>
        {
            Log.Warning(error.ErrorMessage);
            if (IsAlive(this)) Warning?.SetActive(true);
        });
    }

    static void SetNickname(string name)
    {
        if (NetworkScene.CurrentClient is { } rooms) rooms.NickName = name;
    }
}
