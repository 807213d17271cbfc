/*
 * Tests the backend client over real HTTP against a service run by the test. Requests finish off
 * the game's thread, and their answers are handed over while the headless host steps a frame, so
 * tests start a call and then pump frames with Until. Client builds the client under test and lets
 * a test replace the address lookup to imitate a backend that is missing or has moved.
 */
using Konvoi.Engine.Hosting;
using Konvoi.Game.Online;
using Konvoi.Platform.Backend;
using Konvoi.Protocol.Backend;
using Konvoi.Tests.Server.Backend;

namespace Konvoi.Tests.Platform.Backend;

public sealed class BackendClientTests : IDisposable
{
    readonly BackendKit backend = new();
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        backend.Dispose();
    }

    /// <summary>
    /// The lookup's argument tells whether the last address given failed. By default it returns the
    /// running service whatever the argument.
    /// </summary>
    BackendClient Client(Func<bool, Task<Uri?>>? locate = null) => new(host.Runtime, new BackendClientOptions
    {
        Locate = locate ?? (_ => Task.FromResult<Uri?>(backend.Service.Address)),
        NetworkReachable = () => true,
    })
    { TitleId = AccountLogin.TitleId };

    /// <summary>Steps frames until <paramref name="done"/>; returns the managed thread ids the answers ran on.</summary>
    void Until(Func<bool> done)
    {
        // The limit is real time, not game time, because the answer depends on the network. The
        // short sleep in the loop gives other threads a chance to run between frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            host.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void AnswersArriveOnTheGamesThreadDuringAFrameNeverInsideTheCall()
    {
        using var client = Client();
        int gameThread = Environment.CurrentManagedThreadId;
        var threads = new List<(int Thread, bool InFrame)>();
        LoginResult? login = null;
        AccountInfo? info = null;
        client.LoginWithDeviceId("device-1", true, r =>
        {
            threads.Add((Environment.CurrentManagedThreadId, host.Runtime.InFrame));
            login = r;
        }, e => Assert.Fail(e.GenerateErrorReport()));
        // Gives the backend time to answer while no frame runs. The login must still be null
        // afterwards, which shows that the answer waits for a step.
        Thread.Sleep(200);
        Assert.Null(login);
        Until(() => login != null);
        client.GetAccountInfo(r =>
        {
            threads.Add((Environment.CurrentManagedThreadId, host.Runtime.InFrame));
            info = r;
        }, e => Assert.Fail(e.GenerateErrorReport()));
        Until(() => info != null);
        Assert.Equal(login!.AccountId, info!.AccountId);
        // Both answers must have come on the thread that steps the host and while a frame was
        // running.
        Assert.All(threads, t => Assert.Equal((gameThread, true), t));
    }

    [Fact]
    public void ARefusalCarriesTheBackendsCodeMessageAndAPrintableReport()
    {
        using var client = Client();
        bool done = false;
        // A login comes first, since without one the client would refuse the rename itself and the
        // backend's own refusal would not be seen.
        client.LoginWithDeviceId("device-1", true, _ => done = true, e => Assert.Fail(e.GenerateErrorReport()));
        Until(() => done);
        BackendError? error = null;
        // Three characters, below the minimum of five.
        client.UpdateDisplayName("Bud", _ => Assert.Fail("a short name was taken"), e => error = e);
        Until(() => error != null);
        Assert.Equal(BackendErrors.NameInvalid, error!.Code);
        Assert.Equal(400, error.Status);
        Assert.StartsWith("A name has 5 to 25 characters", error.ErrorMessage, StringComparison.Ordinal);
        Assert.Equal($"UpdateDisplayName failed with 400 NameInvalid: {error.ErrorMessage}", error.GenerateErrorReport());
    }

    [Fact]
    public void AccountCallsBeforeALoginFailWithoutReachingTheBackend()
    {
        // The lookup throws if it is used, so a NotAuthenticated error with status 0 shows that
        // the client decided by itself.
        using var client = Client(_ => throw new InvalidOperationException("must not be asked"));
        BackendError? error = null;
        client.GetAccountInfo(_ => Assert.Fail("answered"), e => error = e);
        // Even a failure known at once is not reported inside the call, so callers can rely on one
        // order of events.
        Assert.Null(error);
        Until(() => error != null);
        Assert.Equal(BackendErrors.NotAuthenticated, error!.Code);
        Assert.Equal(0, error.Status);
    }

    [Fact]
    public void AnAddressThatDoesNotAnswerIsLookedUpOnceMoreThenReported()
    {
        var asked = new List<bool>();
        using var dead = Client(lastFailed =>
        {
            // The lookup may run on another thread than the test's, hence the lock around the
            // list.
            lock (asked) asked.Add(lastFailed);
            return Task.FromResult<Uri?>(new Uri("http://127.0.0.1:9/"));
        });
        BackendError? error = null;
        dead.LoginWithDeviceId("device-1", true, _ => Assert.Fail("answered"), e => error = e);
        Until(() => error != null);
        // The first lookup is an ordinary one; the second says that the address failed. There is
        // no third, so a dead backend is reported rather than tried for ever.
        Assert.Equal([false, true], asked);
        Assert.Equal(BackendErrors.CouldNotConnect, error!.Code);
        Assert.StartsWith("Login failed: CouldNotConnect: ", error.GenerateErrorReport(), StringComparison.Ordinal);

        // A second look that finds the backend (its new host) succeeds.
        using var moved = Client(lastFailed => Task.FromResult<Uri?>(lastFailed ? backend.Service.Address : new Uri("http://127.0.0.1:9/")));
        LoginResult? login = null;
        // The first address is dead and the second is the live service, so the same call succeeds
        // without the caller trying again.
        moved.LoginWithDeviceId("device-1", true, r => login = r, e => Assert.Fail(e.GenerateErrorReport()));
        Until(() => login != null);
    }
}
