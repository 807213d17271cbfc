/*
 * Plays the login screen of a headless game against a backend in the same process: first login,
 * choosing a name, restarting, and the cases where no answer comes. xUnit builds a new instance of
 * the class for each test case, so the backend, the preference store and the data folder are fresh
 * each time. A LoginRun over them is one start of the app, and a second run over the same store
 * and folder is the same installation started again. Tests act through the form or the button
 * methods, then step frames until a panel or a stored key shows that the answer has arrived.
 */
using System.Net;
using System.Net.Sockets;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;
using Konvoi.Game.Online;
using Konvoi.Platform.Backend;
using Konvoi.Platform.Multiplayer;
using Konvoi.Server.Rooms;
using Konvoi.Tests.Server.Backend;

namespace Konvoi.Tests.Game.Online;

public sealed class AccountLoginTests : IDisposable
{
    readonly BackendKit backend = new();
    readonly MemoryPreferenceStore prefs = new();
    readonly string dataFolder = Directory.CreateTempSubdirectory("konvoi-login-").FullName;

    /// <summary>
    /// The runs are disposed inside the tests, so nothing is stepping when the backend stops. The
    /// delete is recursive because Directory.Delete throws on a folder that still holds files.
    /// </summary>
    public void Dispose()
    {
        backend.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>
    /// Each call makes a new host and client over the same store and folder, so calling it twice
    /// restarts one installation. With reachable false the backend still runs; only the client's
    /// own network check says no.
    /// </summary>
    LoginRun Run(bool reachable = true) => new(backend.Service.Address, prefs, dataFolder, reachable);

    [Fact]
    public void AFirstRunShowsTheLoadingPanelThenTheNameFormWithoutItsCloseButtonUntilANameIsChosen()
    {
        // Capturing has to begin before the run is made: its constructor opens the menu and steps
        // a frame, and the start of the login is logged there.
        using var log = Log.Capture();
        using var run = Run();
        var login = run.Login;
        // The menu is built with both panels hidden and buttonCancel shown, so these states were
        // set by the login screen before the constructor returned.
        Assert.True(run.Shown(login.LoadingPanel));
        Assert.True(run.Shown(login.LoginPanel));
        Assert.False(run.Shown(login.buttonCancel));
        Assert.True(log.Contains("Backend login started"));

        // The stored user id is the sign that the backend's answer was handled, so the checks
        // after it need no further wait.
        run.StepUntil(() => prefs.HasKey(ProfileKeys.UserId), "the account information");
        Assert.True(log.Contains("Login Successful"));
        Assert.False(run.Shown(login.LoadingPanel));
        Assert.True(run.Shown(login.LoginPanel));
        Assert.False(run.Shown(login.buttonCancel));
        string account = prefs.GetString(ProfileKeys.UserId);
        Assert.Matches("^[0-9A-F]{16}$", account);
        Assert.Equal(account, login.PemainID!.Value);
        // Logging in registers no name by itself, which is why the form is still open and cannot
        // be closed yet.
        Assert.Equal("", prefs.GetString(ProfileKeys.Username));

        run.TypeAndReturn("Budi Sopir");
        run.StepUntil(() => run.Shown(login.Sukses), "the name registered");
        Assert.True(run.Shown(login.buttonCancel));
        Assert.Equal("Budi Sopir", prefs.GetString(ProfileKeys.Username));
        Assert.Equal("Budi Sopir", login.PemainName!.Value);
    }

    /// <summary>
    /// The two names sit on either side of the limit: four characters are stopped on the screen,
    /// five are the fewest shown to be sent.
    /// </summary>
    [Theory]
    [InlineData("Budi", false)]
    [InlineData("Budi5", true)]
    public void ANameOfFourCharactersIsTooShortAndOneOfFiveIsSent(string name, bool sent)
    {
        using var run = Run();
        run.StepUntil(() => prefs.HasKey(ProfileKeys.UserId), "logged in");
        run.TypeAndReturn(name);
        if (!sent)
        {
            // No wait is needed here, because the length is judged in the frames that
            // TypeAndReturn steps, without the backend.
            Assert.True(run.Shown(run.Login.ToShort));
            // Stepping on before the next checks gives a name that was sent after all a chance to
            // show up as registered.
            run.Host.StepSeconds(0.5f);
            Assert.False(run.Shown(run.Login.Sukses));
            Assert.Equal("", prefs.GetString(ProfileKeys.Username));
            return;
        }
        run.StepUntil(() => run.Shown(run.Login.Sukses), "the name registered");
        Assert.False(run.Shown(run.Login.ToShort));
        Assert.Equal(name, prefs.GetString(ProfileKeys.Username));
    }

    [Fact]
    public async Task ATakenNameIsRefusedWithTheBackendsReasonAndTheStoredNameStays()
    {
        // Another account takes the name first, directly at the backend. The status is checked so
        // that the later refusal cannot come from a setup that failed.
        var other = await backend.Login("someone-else");
        Assert.Equal(HttpStatusCode.OK, (await backend.Rename(other.SessionToken, "Raja Jalan")).Status);
        using var log = Log.Capture();
        using var run = Run();
        run.StepUntil(() => prefs.HasKey(ProfileKeys.UserId), "logged in");

        // This differs from the taken "Raja Jalan" only in its capitals, so the refusal also shows
        // that names are compared without regard to case.
        run.TypeAndReturn("RAJA JALAN");
        run.StepUntil(() => run.Shown(run.Login.Warning), "the refusal");
        Assert.Equal("Another player already has that name.", run.Login.WarningMessage!.Value);
        Assert.Contains("Another player already has that name.", log.Warnings);
        Assert.Equal("", prefs.GetString(ProfileKeys.Username));
        Assert.False(run.Shown(run.Login.buttonCancel));
    }

    [Fact]
    public void ASecondMenuOpeningDoesNotLogInAgainAndALaterRunKnowsTheNameAtOnce()
    {
        // The first run has its own block so that it is disposed before the second one starts on
        // the same store and folder.
        using (var first = Run())
        {
            first.StepUntil(() => prefs.HasKey(ProfileKeys.UserId), "logged in");
            first.TypeAndReturn("Budi Sopir");
            first.StepUntil(() => first.Shown(first.Login.Sukses), "named");
            // Capturing starts only after the first login is done, so a login message in this log
            // could only come from a second one.
            using var log = Log.Capture();
            // Loading the scene again builds a new AccountLogin, and first.Login now refers to
            // that one. The host and the client stay the same.
            first.OpenMenu();
            first.Host.StepSeconds(0.5f);
            Assert.False(log.Contains("Backend login started"));
            Assert.False(first.Shown(first.Login.LoadingPanel));
            Assert.False(first.Shown(first.Login.LoginPanel));
            Assert.Equal("Budi Sopir", first.Login.PemainName!.Value);
        }

        // The same installation started again: its account and name come back.
        string account = prefs.GetString(ProfileKeys.UserId);
        using var second = Run();
        Assert.True(AccountLogin.isInitialized);
        // Nothing has been waited for yet, so a hidden form and a filled name label show that the
        // stored name is used without waiting for the backend.
        Assert.False(second.Shown(second.Login.LoginPanel));
        Assert.Equal("Budi Sopir", second.Login.PemainName!.Value);
        // Both conditions are needed: the client being logged in says nothing about whether the
        // screen has handled the answer and taken its panel away.
        second.StepUntil(() => second.Client.IsLoggedIn && !second.Shown(second.Login.LoadingPanel), "logged in again");
        second.Host.StepSeconds(0.3f);
        // The login was made again from the same data folder, so it has to end in the same account
        // and not in a new one.
        Assert.Equal(account, prefs.GetString(ProfileKeys.UserId));
        Assert.False(second.Shown(second.Login.LoginPanel));
    }

    [Fact]
    public void WithoutANetworkTheLoginSaysSoAndTheButtonsShowTheNoInternetPanel()
    {
        using var log = Log.Capture();
        using var run = Run(reachable: false);
        // The error is already there without a single extra step, since the network check happens
        // while the constructor opens the menu.
        Assert.Contains("Error. Check internet connection!", log.Errors);
        Assert.False(run.Shown(run.Login.LoadingPanel));
        Assert.False(run.Shown(run.Login.LoginPanel));

        run.Login.TombolUsername();
        Assert.True(run.Shown(run.Login.NoInternetPannel));
        Assert.False(run.Shown(run.Login.LoginPanel));

        // Hidden by hand, so that seeing the panel again can only be the work of the multiplayer
        // button.
        run.Login.NoInternetPannel!.SetActive(false);
        run.Login.TombolMultiplayer();
        run.Host.StepSeconds(0.5f);
        Assert.True(run.Shown(run.Login.NoInternetPannel));
        Assert.Equal("Menu", run.Scene);
        Assert.False(prefs.HasKey(ProfileKeys.GameType));
    }

    [Fact]
    public void ALoginNobodyAnswersShowsTheNoInternetPanelAndTheStoredAccount()
    {
        // An account left by an earlier run, which the screen can show although this login fails.
        prefs.SetString(ProfileKeys.UserId, "0123456789ABCDEF");
        using var log = Log.Capture();
        // The network counts as reachable here, so the request really goes out and fails on
        // connecting, unlike the test where the client's check says no.
        using var run = new LoginRun(ClosedPort(), prefs, dataFolder);
        run.StepUntil(() => run.Shown(run.Login.NoInternetPannel), "the failed login");
        Assert.Equal("0123456789ABCDEF", run.Login.PemainID!.Value);
        Assert.False(run.Shown(run.Login.LoadingPanel));
        Assert.Contains(log.Errors, e => e.StartsWith("Login failed: CouldNotConnect", StringComparison.Ordinal));
        Assert.False(run.Client.IsLoggedIn);
    }

    [Fact]
    public void TheLoadingPanelGoesAfterFiveSecondsEvenWhenTheBackendNeverAnswers()
    {
        // The system completes connections to a listening socket even if nobody accepts them, so
        // the request hangs instead of failing as it would on a closed port.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        using var run = new LoginRun(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"), prefs, dataFolder);
        // With the constructor's frame of 1/60 s this stops about 0.08 s short of the limit; the
        // 0.2 s stepped next ends about 0.12 s past it.
        run.Host.StepSeconds(AccountLogin.LoadingSeconds - 0.1f);
        Assert.True(run.Shown(run.Login.LoadingPanel));
        run.Host.StepSeconds(0.2f);
        Assert.False(run.Shown(run.Login.LoadingPanel));
        Assert.False(run.Client.IsLoggedIn);
    }

    [Fact]
    public void GoingOnlineSetsTheNicknameAndConnectsAndAgainWhileConnectedSaysAlreadyConnected()
    {
        // Port 0 lets the system pick a free port, and the run is then given the number the server
        // really got.
        using var rooms = new RoomServer(new ServerOptions { Address = IPAddress.Loopback, Port = 0 }).Start();
        // The name has to be stored before the run starts, because the nickname is checked right
        // after the constructor with no further step.
        prefs.SetString(ProfileKeys.Username, "Budi Sopir");
        using var run = new LoginRun(backend.Service.Address, prefs, dataFolder, rooms: rooms.Port);
        Assert.Equal("Budi Sopir", run.Rooms!.NickName);

        using (var log = Log.Capture())
        {
            run.Login.TombolMultiplayer();
            // The message is written within the button call, while the connection itself is waited
            // for afterwards, so the log line alone does not prove that the game is online.
            Assert.True(log.Contains("Connected to master"));
        }
        run.StepUntil(() => run.Rooms.State == ConnectionState.ConnectedToMaster, "online");
        Assert.Equal(MenuManager.PlayScene, run.Scene);
        Assert.Equal(ProfileKeys.OnlineMode, prefs.GetString(ProfileKeys.GameType));

        // Removed so that the second press has to write the mode again; otherwise the value from
        // the first press would satisfy the check.
        prefs.DeleteKey(ProfileKeys.GameType);
        run.OpenMenu();
        using (var log = Log.Capture())
        {
            run.Login.TombolMultiplayer();
            Assert.True(log.Contains("Already Connected"));
        }
        run.Host.StepSeconds(0.2f);
        Assert.Equal(MenuManager.PlayScene, run.Scene);
        Assert.Equal(ProfileKeys.OnlineMode, prefs.GetString(ProfileKeys.GameType));
        // A single client on the server shows that the second press used the open connection and
        // did not add another.
        Assert.Equal(1, rooms.ClientCount);
    }

    [Fact]
    public async Task TheFormsReturnKeyRegistersOnlyWhileTheFormIsOpen()
    {
        using var run = Run();
        run.StepUntil(() => prefs.HasKey(ProfileKeys.UserId), "logged in");
        // The form is closed by hand after login, so the key press below meets a filled field on a
        // hidden form.
        run.Login.LoginPanel!.SetActive(false);
        run.TypeAndReturn("Budi Sopir");
        run.Host.StepSeconds(0.3f);
        Assert.False(run.Shown(run.Login.Sukses));
        // Logging in with the installation id from the run's folder asks the backend itself. A
        // null display name proves that nothing was registered, which a missing success panel
        // alone would not.
        var again = await backend.Login(InstallationId.ReadOrCreate(dataFolder));
        Assert.Null((await backend.Info(again.SessionToken)).DisplayName);
    }

    /// <summary>
    /// Binds to port 0 to get a free port, notes its number and stops listening, so a connection to
    /// the returned address is refused at once and not left hanging.
    /// </summary>
    static Uri ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }
}
