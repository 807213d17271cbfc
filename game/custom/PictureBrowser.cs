using System.Collections;
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.UI;
using Konvoi.Platform.Gallery;
using Konvoi.Platform.Pictures;

namespace Konvoi.Game.Custom;

/// <summary>
/// The game's own picture browser, for desktops without a file dialog: the player's picture folders
/// down the side, the newest pictures of the chosen one as thumbnails; a click picks one. It is the
/// gallery picker's last resort while its scene is open. Closing it in any way answers "cancelled".
/// </summary>
public sealed class PictureBrowser : Behaviour, IPictureDialog
{
    /// <summary>Thumbnails shown per folder, newest first.</summary>
    public const int MaxPictures = 60;
    const int ThumbnailSize = 128;
    const float Tile = 200f, Gap = 16f;

    public GameObject? panel;
    public Text? titleLabel, folderLabel, emptyLabel;
    /// <summary>Where the folder buttons go, one under the other.</summary>
    public RectTransform? folderList;
    /// <summary>The scroll view's content the thumbnails are laid out in.</summary>
    public RectTransform? grid;
    public Color tileColor = new(0.15f, 0.21f, 0.29f), textColor = new(0.92f, 0.94f, 0.97f);
    /// <summary>Where to look; by default the player's picture folders.</summary>
    public Func<IReadOnlyList<string>> Folders = () => PictureFolders.All();

    Action<DialogAnswer>? pending;
    Coroutine? thumbnails;
    readonly List<Texture2D> made = new();

    public string Description => "in-game picture browser";

    /// <summary>True while it waits for the player.</summary>
    public bool IsOpen => pending != null;

    protected override void Awake() => GalleryPicker.For(GameObject.Runtime).Fallback = this;

    protected override void OnDestroy()
    {
        var picker = GalleryPicker.For(GameObject.Runtime);
        if (picker.Fallback == this) picker.Fallback = null;
        Answer(DialogAnswer.Cancelled);
    }

    public void Open(string title, string mimeType, Action<DialogAnswer> onAnswer)
    {
        if (panel == null)
        {
            onAnswer(DialogAnswer.Unavailable("the browser has no panel"));
            return;
        }
        Answer(DialogAnswer.Cancelled);
        pending = onAnswer;
        if (titleLabel != null) titleLabel.Value = title;
        panel.SetActive(true);
        var folders = Folders();
        BuildFolderButtons(folders);
        if (folders.Count > 0) ShowFolder(folders[0]);
        else ShowPictures("No picture folder found", []);
    }

    /// <summary>Closes without a picture.</summary>
    public void Cancel()
    {
        SndPlayer.playClick();
        Close(DialogAnswer.Cancelled);
    }

    /// <summary>Picks <paramref name="path"/>, as a click on its thumbnail does.</summary>
    public void Pick(string path)
    {
        SndPlayer.playClick();
        Close(DialogAnswer.Picked(path));
    }

    void Close(DialogAnswer answer)
    {
        panel?.SetActive(false);
        Answer(answer);
    }

    void Answer(DialogAnswer answer)
    {
        var call = pending;
        pending = null;
        if (thumbnails != null) StopCoroutine(thumbnails);
        thumbnails = null;
        call?.Invoke(answer);
    }

    protected override void Update()
    {
        // Escape (or anything else) hid the panel: that is a cancel.
        if (pending != null && panel is { ActiveSelf: false }) Answer(DialogAnswer.Cancelled);
    }

    public void ShowFolder(string folder) => ShowPictures(folder, PictureFolders.Pictures(folder, MaxPictures));

    void BuildFolderButtons(IReadOnlyList<string> folders)
    {
        if (folderList == null) return;
        Clear(folderList);
        for (int i = 0; i < folders.Count; i++)
        {
            string folder = folders[i];
            var button = Ui.CreateButton("Folder " + i, folderList.Transform, Label(folder), new Vector2(0.5f, 1f), new Vector2(0f, -i * 76f), new Vector2(300f, 64f));
            button.OnClick.AddListener(() => ShowFolder(folder));
        }
    }

    static string Label(string folder)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return folder == home ? "Home" : Path.GetFileName(folder.TrimEnd(Path.DirectorySeparatorChar));
    }

    void ShowPictures(string folder, IReadOnlyList<string> pictures)
    {
        if (folderLabel != null) folderLabel.Value = folder;
        if (emptyLabel != null) emptyLabel.GameObject.SetActive(pictures.Count == 0);
        if (grid == null) return;
        Clear(grid);
        foreach (var texture in made) texture.Release();
        made.Clear();
        float width = grid.Size.X > 0 ? grid.Size.X : 4 * (Tile + Gap);
        int columns = Math.Max(1, (int)((width + Gap) / (Tile + Gap)));
        var images = new RawImage[pictures.Count];
        for (int i = 0; i < pictures.Count; i++)
        {
            string path = pictures[i];
            var rt = Ui.CreateRect(Path.GetFileName(path), grid.Transform, new Vector2(0f, 1f), new Vector2(i % columns * (Tile + Gap), -(i / columns) * (Tile + Gap + 30f)), new Vector2(Tile, Tile + 30f), new Vector2(0f, 1f));
            var background = Ui.AddImage(rt, tileColor, UiSprites.RoundedBox, ImageType.Sliced);
            var button = rt.GameObject.AddComponent<Button>();
            button.TargetGraphic = background;
            button.OnClick.AddListener(() => Pick(path));
            var thumb = Ui.CreateRect("Thumbnail", rt.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(Tile - 16f, Tile - 16f));
            images[i] = thumb.GameObject.AddComponent<RawImage>();
            images[i].Color = Color.Clear;
            images[i].RaycastTarget = false;
            var name = Ui.CreateText("Name", rt.Transform, Path.GetFileName(path), new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(Tile - 12f, 30f), 20f, textColor, TextAnchor.MiddleCenter);
            name.RaycastTarget = false;
        }
        grid.SizeDelta = grid.SizeDelta with { Y = (pictures.Count + columns - 1) / columns * (Tile + Gap + 30f) };
        if (thumbnails != null) StopCoroutine(thumbnails);
        thumbnails = StartCoroutine(LoadThumbnails(pictures, images));
    }

    /// <summary>One picture at a time off the game's thread; pictures too big to be liveries are not read at all.</summary>
    IEnumerator LoadThumbnails(IReadOnlyList<string> pictures, RawImage[] images)
    {
        for (int i = 0; i < pictures.Count; i++)
        {
            if (!PictureFiles.TryReadSize(pictures[i], out int w, out int h, out _) || w > 8192 || h > 8192) continue;
            var request = PictureFiles.Request(pictures[i]);
            yield return new WaitUntil(() => request.IsDone);
            if (request.Picture is not { } picture || !IsAlive(images[i])) continue;
            var thumbnail = TextureHelper.ScaleTexture(picture, ThumbnailSize, ThumbnailSize * picture.Height / picture.Width);
            made.Add(thumbnail);
            images[i].Texture = thumbnail;
            images[i].Color = Color.White;
            var rt = images[i].RectTransform;
            // Keep the picture's shape inside the square.
            float aspect = (float)picture.Width / picture.Height, side = Tile - 16f;
            rt.SizeDelta = aspect >= 1f ? new Vector2(side, side / aspect) : new Vector2(side * aspect, side);
        }
    }

    static void Clear(RectTransform parent)
    {
        foreach (var child in parent.Transform.Children.ToArray()) Destroy(child.GameObject);
    }
}
