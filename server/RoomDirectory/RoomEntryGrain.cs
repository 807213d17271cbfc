using System.Security.Cryptography;

namespace Konvoi.Server.RoomDirectory;

/// <summary>
/// One room's entry in grain storage: the server holding the name and the seal of its password.
/// A join asked on any server comes here; the seal must match before a pass is signed.
/// </summary>
public sealed class RoomEntryGrain(
    [PersistentState("room", DirectoryHost.StorageName)] IPersistentState<RoomEntryState> entry,
    TicketSigner signer) : Grain, IRoomEntryGrain
{
    ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(0);
    string Name => this.GetPrimaryKeyString();

    public async Task<bool> Claim(string serverId, byte[] passwordSeal)
    {
        string holder = entry.State.ServerId;
        if (holder.Length > 0 && holder != serverId && await Lobby.Locate(holder) != null) return false;
        entry.State.ServerId = serverId;
        entry.State.PasswordSeal = passwordSeal;
        await entry.WriteStateAsync();
        return true;
    }

    public async Task Release(string serverId)
    {
        if (entry.State.ServerId != serverId) return;
        await entry.ClearStateAsync();
        entry.State = new RoomEntryState();
        DeactivateOnIdle();
    }

    public async Task<Admission> Admit(string nickname, byte[] passwordSeal, ServerAddress[] liveServers)
    {
        string holder = entry.State.ServerId;
        if (holder.Length == 0) return new Admission(AdmissionResult.NotFound, null, "");
        // The caller's lobby is at most a report old, as fresh as the lease the lobby would check.
        var server = Array.Find(liveServers, s => s.ServerId == holder) ?? await Lobby.Locate(holder);
        if (server == null) return new Admission(AdmissionResult.NotFound, null, "");
        byte[] seal = entry.State.PasswordSeal;
        if (seal.Length > 0 && !CryptographicOperations.FixedTimeEquals(seal, passwordSeal))
            return new Admission(AdmissionResult.WrongPassword, null, "");
        return new Admission(AdmissionResult.Admitted, server, signer.Sign(TicketKind.Join, Name, nickname, server.ServerId, DateTimeOffset.UtcNow));
    }
}
