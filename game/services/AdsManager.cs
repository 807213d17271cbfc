using System.Collections;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Rendering;
using Konvoi.Platform.Backend;

namespace Konvoi.Game.Services;

/// <summary>
/// The house advert on the in-world billboards: once per run the picture at the house-advert address
/// goes on the shared material "ads"; when it cannot be had, the packaged texture "ads" does.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>The material every billboard shares, and the packaged picture it falls back to.</summary>
    public const string MaterialResource = "Materials/ads", TextureResource = "Textures/ads";

    /// <summary>The house-advert address; configuration.</summary>
    public string houseAdvertAddress = "ads.png";

    // Lives for one run of this game, in its runtime's services.
    sealed class RunFlags
    {
        public bool Initialized;
    }

    protected override void Start()
    {
        var flags = GameObject.Runtime.Services.GetOrAdd<RunFlags>();
        if (flags.Initialized) return;
        flags.Initialized = true;
        StartCoroutine(Picture(GameObject.Runtime, houseAdvertAddress));
    }

    /// <summary>Downloads <paramref name="address"/> onto the billboard material, or puts the packaged picture there.</summary>
    public static IEnumerator Picture(Runtime runtime, string? address)
    {
        var material = runtime.Resources.Contains(MaterialResource) ? runtime.Resources.Load<Material>(MaterialResource) : null;
        var download = new PictureDownload(runtime, address);
        yield return new WaitUntil(() => download.IsDone);
        if (material == null) yield break;
        if (download.Picture != null) material.MainTexture = download.Picture;
        else
        {
            Log.Info(download.Error ?? "no house advert");
            material.MainTexture = runtime.Resources.Contains(TextureResource) ? runtime.Resources.Load<Texture2D>(TextureResource) : material.MainTexture;
        }
    }
}

/// <summary>A picture downloaded through the backend (or from a web address), done on the game's thread.</summary>
public sealed class PictureDownload
{
    public PictureDownload(Runtime runtime, string? address)
    {
        var services = BackendServices.For(runtime);
        if (string.IsNullOrWhiteSpace(address) || services == null)
        {
            Finish(null, string.IsNullOrWhiteSpace(address) ? "no picture address" : "Cannot connect to destination host");
            return;
        }
        services.Download(address, bytes =>
        {
            var picture = PictureDecoder.DecodePicture(Path.GetFileNameWithoutExtension(address), bytes);
            Finish(picture, picture == null ? $"{address} is not a picture" : null);
        }, error => Finish(null, error.ErrorMessage));
    }

    public bool IsDone { get; private set; }
    public Texture2D? Picture { get; private set; }
    public string? Error { get; private set; }

    void Finish(Texture2D? picture, string? error)
    {
        Picture = picture;
        Error = error;
        IsDone = true;
    }
}
