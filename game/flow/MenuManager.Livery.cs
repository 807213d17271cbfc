using System.Collections;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Custom;
using Konvoi.Game.UI;
using Konvoi.Platform.Gallery;
using Konvoi.Platform.Links;
using Konvoi.Platform.Pictures;

namespace Konvoi.Game.Flow;

// The livery operations: picking a picture, checking and previewing it, putting it on the body.
public sealed partial class MenuManager
{
    public const string GalleryTitle = "Select a PNG image";
    public const string GalleryFilter = "image/png";
    /// <summary>The widest (and tallest) livery picture accepted.</summary>
    public const int MaxLiverySize = 3264;
    /// <summary>The preview's side in pixels.</summary>
    public const int PreviewSize = 512;

    public const string NotAPictureMessage = "That file is not a picture the game can read. Choose a PNG or JPEG picture.";
    public const string ReadingMessage = "Reading the picture\u2026";

    /// <summary>Tells the player what became of the picked file; optional.</summary>
    public Text? liveryMessage;
    /// <summary>The game's own picture browser dialog, when the scene has one.</summary>
    public GameObject? pictureBrowser;

    // Which pick the dialog shows: a slow read of an earlier pick must not overwrite a later one.
    int pickNumber;
    // Per truck, the stored path whose picture is on the body now, so re-applying it reads nothing.
    readonly Dictionary<int, (string Path, Texture Picture)> appliedLiveries = new();

    /// <summary>Opens the gallery picker for one picture; the answer comes back to <see cref="PickedPicture"/>.</summary>
    public void CariGambarBody()
    {
        disableAppOpen = true;
        var self = this;
        GalleryPicker.For(GameObject.Runtime).PickImage(GalleryTitle, GalleryFilter, path =>
        {
            if (IsAlive(self)) PickedPicture(path);
        });
        SndPlayer.playClick();
    }

    /// <summary>
    /// The picker's answer. A picture that is square and at most <see cref="MaxLiverySize"/> wide is shown
    /// in the preview and becomes <see cref="liveryPath"/>; any other picture gets the rejection mark; a
    /// file that is no picture gets a message. Cancelling (null) changes nothing.
    /// </summary>
    public void PickedPicture(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        int pick = ++pickNumber;
        // The header is enough to turn a picture away, before it takes any memory.
        if (!PictureFiles.TryReadSize(path, out int width, out int height, out string? error))
        {
            Log.Error(error ?? $"{path} is not a picture");
            Say(NotAPictureMessage);
            return;
        }
        if (!Usable(width, height))
        {
            Reject(width, height);
            return;
        }
        Say(ReadingMessage);
        StartCoroutine(Preview(path, pick));
    }

    static bool Usable(int width, int height) => width == height && width <= MaxLiverySize;

    void Reject(int width, int height)
    {
        tombolGood?.SetActive(false);
        tombolBad?.SetActive(true);
        Say($"This picture is {width} \u00d7 {height}. A livery must be square and at most {MaxLiverySize} pixels wide.");
    }

    IEnumerator Preview(string path, int pick)
    {
        var request = PictureFiles.Request(path);
        yield return new WaitUntil(() => request.IsDone);
        if (pick != pickNumber) yield break;
        var picture = request.Picture;
        if (picture == null)
        {
            Log.Error(request.Error ?? $"{path} could not be read");
            Say(NotAPictureMessage);
            yield break;
        }
        if (!Usable(picture.Width, picture.Height))
        {
            Reject(picture.Width, picture.Height);
            yield break;
        }
        var preview = TextureHelper.ScaleTexture(picture, PreviewSize, PreviewSize, TextureFormat.RGBA32);
        if (liveryPreview != null)
        {
            (liveryPreview.Texture as Texture2D)?.Release();
            liveryPreview.Texture = preview;
            liveryPreview.Color = Engine.Mathematics.Color.White;
        }
        liveryPath = path;
        tombolGood?.SetActive(true);
        tombolBad?.SetActive(false);
        Say("");
    }

    void Say(string message)
    {
        if (liveryMessage != null) liveryMessage.Value = message;
    }

    /// <summary>Keeps the accepted livery for the displayed truck: loads it onto the body, stores its path and closes the dialog.</summary>
    void GrantLivery()
    {
        StartCoroutine(LoadLivery());
        Prefs.SetString(ProfileKeys.Gambar(CarID), liveryPath);
        ModalLivery?.SetActive(false);
    }

    /// <summary>Reads the granted picture and puts it, full size, on the body of the truck on display when it arrives.</summary>
    IEnumerator LoadLivery()
    {
        string path = liveryPath;
        var request = PictureFiles.Request(path);
        yield return new WaitUntil(() => request.IsDone);
        if (request.Picture is { } picture) PutLivery(CarID, picture, path);
        else Log.Error(request.Error ?? $"{path} could not be read");
    }

    /// <summary>Puts the truck's default livery back and forgets the chosen one.</summary>
    public void ResetLivery()
    {
        PutLivery(CarID, DefaultLivery(CarID), null);
        Prefs.DeleteKey(ProfileKeys.Gambar(CarID));
    }

    /// <summary>Opens the page where players find liveries, in the browser.</summary>
    public void DownloadLivery() => UrlOpener.For(GameObject.Runtime).Open(GameLinks.LiveryPage());

    /// <summary>Puts the displayed truck's stored livery (or its default) on its body now.</summary>
    public void ManagemenLivery()
    {
        if (!Prefs.HasKey(ProfileKeys.Gambar(CarID)))
        {
            PutLivery(CarID, DefaultLivery(CarID), null);
            return;
        }
        string path = Prefs.GetString(ProfileKeys.Gambar(CarID));
        var body = Body(CarID);
        if (body != null && appliedLiveries.TryGetValue(CarID, out var applied) && applied.Path == path && body.MainTexture == applied.Picture) return;
        var picture = PictureFiles.Load(path, out string? error);
        if (picture != null) PutLivery(CarID, picture, path);
        else Log.Error(error ?? $"{path} could not be read");
    }

    Engine.Rendering.Material? Body(int truck) => truck >= 0 && truck < vehicleBody.Length ? vehicleBody[truck] : null;

    Texture? DefaultLivery(int truck) => truck >= 0 && truck < vehicleLivery.Length ? vehicleLivery[truck] : null;

    void PutLivery(int truck, Texture? picture, string? path)
    {
        var body = Body(truck);
        if (body == null) return;
        var old = body.MainTexture;
        body.MainTexture = picture;
        // A picked picture no longer shown gives its device copy back; defaults stay loaded.
        if (old is Texture2D replaced && old != picture && old != DefaultLivery(truck)) replaced.Release();
        if (path != null && picture != null) appliedLiveries[truck] = (path, picture);
        else appliedLiveries.Remove(truck);
    }

    /// <summary>A picture file dropped on the window in the garage opens the livery dialog with it.</summary>
    void TakeDroppedPicture()
    {
        var dropped = GameObject.Runtime.Input.DroppedFiles;
        if (dropped.Count == 0 || garagePanel is not { ActiveInHierarchy: true }) return;
        ModalLivery?.SetActive(true);
        PickedPicture(dropped[0]);
    }
}
