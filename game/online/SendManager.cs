using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Game.Custom;
using Konvoi.Game.Flow;
using Konvoi.Platform.Pictures;

namespace Konvoi.Game.Online;

/// <summary>
/// The livery picture between players. The owner's copy takes the player's picture (or the truck's
/// own livery), brings it to 1024 × 1024, and its encoder, asked 20 times a second, sends it once as
/// JPEG chunks, and again only when the picture changes. Another player's copy wears the default
/// livery on a material of its own until a whole picture has come and decoded.
/// </summary>
public sealed class SendManager : Behaviour
{
    /// <summary>How often the encoder is asked for something new to send.</summary>
    public const float EncoderRate = 20f;

    public CarMod? carMod;
    public MeshRenderer? MeshBody;
    public Texture? DefaultLivery;
    public int CarID;
    /// <summary>The truck's network view; none offline.</summary>
    public ITruckNetworkView? networkView;

    public LiveryEncoder Encoder { get; } = new();
    public LiveryDecoder Decoder { get; } = new();

    /// <summary>The picture the owner's copy sends, once it is ready.</summary>
    public Texture2D? Source { get; private set; }

    PictureRequest? pending;
    Task<Texture2D>? scaling;
    float untilNextPoll;
    bool defaultSent;
    Texture2D? received;

    protected override void Awake()
    {
        CarID = Prefs.GetInt(ProfileKeys.CarId);
        MeshBody ??= carMod?.MeshBody;
    }

    bool HasPicture => Prefs.HasKey(ProfileKeys.Gambar(CarID));

    protected override void Start()
    {
        if (networkView == null) return;
        if (!networkView.IsMine)
        {
            // The owner's kept chunks may have come with the copy, before it started.
            if (ownBody == null) Paint(DefaultLivery);
            return;
        }
        if (HasPicture) pending = PictureFiles.Request(Prefs.GetString(ProfileKeys.Gambar(CarID)));
        else if (DefaultLivery is Texture2D own) scaling = Task.Run(() => LiveryPicture.ToTravelSize(own));
    }

    protected override void Update()
    {
        if (networkView is not { IsMine: true }) return;
        if (pending is { IsDone: true } request)
        {
            pending = null;
            if (request.Picture is { } picture) scaling = Task.Run(() => LiveryPicture.ToTravelSize(picture));
            else Log.Error(request.Error ?? $"{request.Path} could not be read");
        }
        if (scaling is { IsCompleted: true } scaled)
        {
            scaling = null;
            if (scaled.IsCompletedSuccessfully) Source = scaled.Result;
            else Log.Error($"the livery could not be prepared: {scaled.Exception?.InnerException?.Message}");
        }
        untilNextPoll -= Time.DeltaTime;
        if (Source == null || untilNextPoll > 0f) return;
        untilNextPoll = 1f / EncoderRate;
        var chunks = Encoder.Poll(Source);
        if (chunks == null) return;
        defaultSent = false;
        foreach (var chunk in chunks) SendToOthers(chunk);
    }

    /// <summary>One chunk of the owner's picture to the others, kept for late joiners.</summary>
    public void SendToOthers(byte[] _byteData)
    {
        if (networkView == null) return;
        if (HasPicture)
        {
            networkView.SendToOthersBuffered(nameof(RPC_SendMessage), _byteData);
            Log.Info("Sent");
        }
        else if (!defaultSent)
        {
            // The others paint their own copy of the default livery: once per picture says it.
            networkView.SendToOthersBuffered(nameof(RPC_Livery_Default));
            defaultSent = true;
        }
    }

#pragma warning disable IDE1006 // remote actions are called by these names
    public void RPC_SendMessage(byte[] _byteData)
    {
        switch (Decoder.Add(_byteData))
        {
            case ChunkResult.Complete:
                Paint(Decoder.Picture);
                break;
            case ChunkResult.Refused:
                Log.Error($"a livery chunk was refused: {Decoder.Problem}");
                break;
        }
    }

    public void RPC_Livery_Default() => Paint(DefaultLivery);
#pragma warning restore IDE1006

    /// <summary>This copy's own body material: the model's is shared with every truck of the same kind.</summary>
    void Paint(Texture? picture)
    {
        if (MeshBody == null || picture == null) return;
        var material = OwnBody();
        // A received picture that is replaced frees its device copy.
        if (material.MainTexture is Texture2D old && old != picture && old == received) old.Release();
        received = picture == Decoder.Picture ? Decoder.Picture : null;
        material.MainTexture = picture;
    }

    Material? ownBody;

    /// <summary>
    /// One material of this copy's own for every part that wears the body's picture (a box truck's
    /// box as well as its cab), made from the shared one the first time it is needed.
    /// </summary>
    Material OwnBody()
    {
        if (ownBody != null) return ownBody;
        var shared = MeshBody!.SharedMaterial;
        ownBody = MeshBody.Material;
        if (shared == null) return ownBody;
        foreach (var part in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (part.SharedMaterial == shared) part.SharedMaterial = ownBody;
        return ownBody;
    }

    /// <summary>The texture this copy's body shows.</summary>
    public Texture? Shown => ownBody?.MainTexture ?? MeshBody?.SharedMaterial?.MainTexture;
}
