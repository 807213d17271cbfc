using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Konvoi.Server.RoomDirectory;

/// <summary>
/// A room server's side of the directory: every <see cref="RoomDirectoryOptions.Interval"/> it
/// reports the rooms that changed and the server's client count (its heartbeat), and reads the
/// lobby when it changed. The room server's thread hands it changes and gets the lobby back through
/// callbacks; nothing here touches the room server's state.
/// </summary>
public sealed class DirectoryLink : IAsyncDisposable
{
    readonly IHost host;
    readonly IClusterClient client;
    readonly RoomDirectoryOptions options;
    readonly Func<int> clients;
    readonly Action<LobbyView> onLobby;
    readonly Action<string>? log;
    readonly object gate = new();
    readonly Dictionary<string, ListedRoom> local = new(StringComparer.Ordinal);
    readonly Dictionary<string, ListedRoom> changed = new(StringComparer.Ordinal);
    readonly CancellationTokenSource stop = new();
    Task? loop;
    bool full = true;
    long knownVersion;

    DirectoryLink(IHost host, RoomDirectoryOptions options, ServerAddress address, Func<int> clients, Action<LobbyView> onLobby, Action<string>? log)
    {
        this.host = host;
        client = host.Services.GetRequiredService<IClusterClient>();
        this.options = options;
        Address = address;
        this.clients = clients;
        this.onLobby = onLobby;
        this.log = log;
        Signer = new TicketSigner(options.Cluster.Secret);
    }

    public ServerAddress Address { get; }
    public TicketSigner Signer { get; }
    ILobbyGrain Lobby => client.GetGrain<ILobbyGrain>(0);

    /// <summary>Connects to the directory (throws when none answers) and starts reporting.</summary>
    public static async Task<DirectoryLink> StartAsync(RoomDirectoryOptions options, int port, Func<int> clients, Action<LobbyView> onLobby, Action<string>? log)
    {
        var host = await DirectoryHost.StartClientAsync(options.Cluster, log);
        var link = new DirectoryLink(host, options, new ServerAddress(options.ServerId, options.PublicHost, port), clients, onLobby, log);
        await link.ReportOnce();
        link.loop = Task.Run(link.Run);
        return link;
    }

    /// <summary>A room of this server as it should now be listed (removed ones included).</summary>
    public void RoomChanged(ListedRoom room)
    {
        lock (gate)
        {
            if (room.Removed) local.Remove(room.Name);
            else local[room.Name] = room;
            changed[room.Name] = room;
        }
    }

    async Task Run()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(options.Interval, stop.Token);
                await ReportOnce();
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The directory away for a moment: try again, in full, next turn.
                log?.Invoke($"directory unreachable: {e.Message}");
                lock (gate) full = true;
            }
        }
    }

    async Task ReportOnce()
    {
        ServerReport report;
        lock (gate)
        {
            report = new ServerReport(Address, clients(), (full ? local : changed).Values.ToArray(), full);
            changed.Clear();
            full = false;
        }
        if (!await Lobby.Report(report))
            lock (gate) full = true;
        if (await Lobby.Listing(knownVersion) is { } view)
        {
            knownVersion = view.Version;
            onLobby(view);
        }
    }

    public async Task<Admission> Place(string room, string nickname) => await Ask(() => Lobby.Place(room, nickname));

    public async Task<Admission> Admit(string room, string nickname, byte[] seal, ServerAddress[] liveServers) =>
        await Ask(() => client.GetGrain<IRoomEntryGrain>(room).Admit(nickname, seal, liveServers));

    public async Task<bool> Claim(string room, byte[] seal)
    {
        try { return await client.GetGrain<IRoomEntryGrain>(room).Claim(Address.ServerId, seal); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log?.Invoke($"directory unreachable: {e.Message}");
            return false;
        }
    }

    public async Task Release(string room)
    {
        try { await client.GetGrain<IRoomEntryGrain>(room).Release(Address.ServerId); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Left claimed by this server: the next claim of the name sees it gone or takes it back.
            log?.Invoke($"directory unreachable: {e.Message}");
        }
    }

    async Task<Admission> Ask(Func<Task<Admission>> call)
    {
        try { return await call(); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log?.Invoke($"directory unreachable: {e.Message}");
            return new Admission(AdmissionResult.NoServer, null, "");
        }
    }

    /// <summary>A clean stop: the server says goodbye, so its rooms leave every lobby at once.</summary>
    public async ValueTask DisposeAsync()
    {
        await StopLoop();
        try { await Lobby.Leave(Address.ServerId).WaitAsync(TimeSpan.FromSeconds(2)); }
        catch (Exception e) when (e is not OperationCanceledException) { log?.Invoke($"directory unreachable: {e.Message}"); }
        await StopHost();
    }

    /// <summary>As if the process died: no goodbye; the directory finds out when the lease runs out.</summary>
    internal async ValueTask AbortAsync()
    {
        await StopLoop();
        await StopHost();
    }

    async Task StopLoop()
    {
        stop.Cancel();
        if (loop != null) await loop;
    }

    async Task StopHost()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await host.StopAsync(timeout.Token); }
        catch (OperationCanceledException) { }
        host.Dispose();
        stop.Dispose();
    }
}
