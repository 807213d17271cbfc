/*
 * Checks the screen that renames an account: when its lobby button shows, and how it handles an
 * accepted and a refused name. Open logs a client in to a real backend, gives the account a name
 * if asked, and only then builds the screen, so the screen has to learn the name through that
 * client. Answers arrive while frames are stepped, so each action is followed by Until on the
 * panel it should change.
 */
using System.Net;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Online;
using Konvoi.Platform.Backend;
using Konvoi.Protocol.Backend;
using Konvoi.Tests.Server.Backend;

namespace Konvoi.Tests.Game.Online;

public sealed class AccountRenameTests : IDisposable
{
    readonly BackendKit backend = new();
    readonly HeadlessHost host = new(prefs: new MemoryPreferenceStore());

    /// <summary>
    /// The host goes first, so the game has stopped before the backend it talks to is shut down.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        backend.Dispose();
    }

    /// <summary>A logged-in game with the rename screen; <paramref name="name"/> is the account's name before it opens.</summary>
    AccountRename Open(string? name, bool lobbyShown = false)
    {
        var client = new BackendClient(host.Runtime, new BackendClientOptions { Locate = _ => Task.FromResult<Uri?>(backend.Service.Address), NetworkReachable = () => true });
        // The client is registered for this runtime before the screen exists, since Open never
        // hands it to the screen directly.
        GameBackend.Use(host.Runtime, client);
        client.TitleId = AccountLogin.TitleId;
        client.LoginWithDeviceId("rename-device", true, _ => { }, e => Assert.Fail(e.GenerateErrorReport()));
        Until(() => client.IsLoggedIn);
        if (name != null)
        {
            // Set by the success callback, which Until waits for by stepping the host. Without the
            // wait the screen could open before the account has its name.
            bool named = false;
            client.UpdateDisplayName(name, _ => named = true, e => Assert.Fail(e.GenerateErrorReport()));
            Until(() => named);
        }
        var screen = new GameObject(host.Runtime, "Rename").AddComponent<AccountRename>();
        screen.ButtonLobby = new GameObject(host.Runtime, "ButtonLobby");
        screen.ButtonLobby.SetActive(lobbyShown);
        screen.Warning = new GameObject(host.Runtime, "Warning");
        screen.Warning.SetActive(false);
        screen.Sukses = new GameObject(host.Runtime, "Sukses");
        screen.Sukses.SetActive(false);
        screen.DisplayNameInputField = new GameObject(host.Runtime, "Field").AddComponent<InputField>();
        return screen;
    }

    /// <summary>
    /// Steps the game until the condition holds. The limit is ten seconds of real time, not game
    /// time, because the backend answers in real time; the short sleep leaves it room to do so.
    /// </summary>
    void Until(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            host.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("Budi Sopir", true)]
    public void TheLobbyButtonShowsExactlyWhenTheAccountHasAName(string? name, bool shown)
    {
        // The button starts the other way round, so only the answer can put it right.
        var screen = Open(name, lobbyShown: !shown);
        host.Step();
        Until(() => screen.ButtonLobby!.ActiveSelf == shown);
        // Steps on after the button is right, so that a later change back would be caught.
        host.StepSeconds(0.3f);
        Assert.Equal(shown, screen.ButtonLobby!.ActiveSelf);
    }

    [Fact]
    public async Task ARenameSendsWhatIsTypedAndARefusalShowsTheWarning()
    {
        var owner = await backend.Login("owner");
        Assert.Equal(HttpStatusCode.OK, (await backend.Rename(owner.SessionToken, "Raja Jalan")).Status);
        var screen = Open(null);
        host.Step();

        using (var log = Log.Capture())
        {
            // The same name as the owner's in lower case, which the backend still treats as taken.
            screen.DisplayNameInputField!.Text = "raja jalan";
            screen.RegisterDisplayName();
            Until(() => screen.Warning!.ActiveSelf);
            Assert.Contains("Another player already has that name.", log.Messages);
        }
        // A refused name must not reach the store, or the game would go on under a name the
        // account does not have.
        Assert.False(host.Runtime.Prefs.HasKey(ProfileKeys.Username));

        // No length check here: the backend's own rule answers a short name.
        screen.Warning!.SetActive(false);
        screen.DisplayNameInputField.Text = "Bu";
        screen.RegisterDisplayName();
        Until(() => screen.Warning.ActiveSelf);

        // A free name of valid length. The button checked below was hidden by Open, so the
        // successful rename is what shows it, with no reopening of the screen.
        screen.DisplayNameInputField.Text = "Sopir Baru";
        screen.RegisterDisplayName();
        Until(() => screen.Sukses!.ActiveSelf);
        Assert.True(screen.ButtonLobby!.ActiveSelf);
        Assert.Equal("Sopir Baru", host.Runtime.Prefs.GetString(ProfileKeys.Username));
    }
}
