/*
 * Builds the overlays of the house adverts in code and runs the full-screen one. Play lays out a
 * canvas, puts a HouseAdPlayer on it and hands it the ad. From then on the player's Update counts
 * time, raises the impression and the reward, and redraws through Show, until Close restores the
 * clock, destroys the canvas and tells the ad. Banner returns its object for the caller to keep,
 * while the consent dialog and the inspector destroy themselves on a button press and report
 * through callbacks.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;

namespace Konvoi.Platform.Ads;

/// <summary>
/// What the house adverts put on the screen, over everything the game draws and kept across scene
/// changes: the full-screen player, banners, the consent dialog and the inspector.
/// </summary>
public static class HouseAdScreen
{
    /// <summary>Above every screen of the game.</summary>
    public const int SortingOrder = 5000;

    /// <summary>
    /// Drawn on first use and then shared by the whole process, across runtimes.
    /// </summary>
    static Texture2D? adChoices;

    /// <summary>The small "i" in a triangle that marks a native advert as one; drawn here.</summary>
    public static Texture2D AdChoicesMark => adChoices ??= DrawAdChoices();

    /// <summary>
    /// A scene change does not remove the canvas, so each user must see that it is destroyed.
    /// </summary>
    static Canvas Overlay(Runtime runtime, string name, int order = SortingOrder)
    {
        var canvas = Ui.CreateCanvas(runtime, name, order);
        runtime.Scenes.DontDestroyOnLoad(canvas.GameObject);
        return canvas;
    }

    internal static void Play(HouseAdvertising service, HouseFullScreenAd ad)
    {
        var runtime = service.Runtime;
        var canvas = Overlay(runtime, "House Advert");
        var backdrop = Ui.AddImage(Ui.CreateStretched("Backdrop", canvas.Transform), new Color(0f, 0f, 0f, 0.96f));
        var frame = Ui.CreateRect("Clip", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(1600f, 900f));
        var picture = frame.GameObject.AddComponent<RawImage>();
        picture.Texture = ad.Clip;
        var label = Ui.CreateText("Label", canvas.Transform, "Advert", new Vector2(0f, 1f), new Vector2(130f, -40f), new Vector2(220f, 50f), 30f, new Color(1f, 1f, 1f, 0.8f));
        var countdown = Ui.CreateText("Countdown", canvas.Transform, string.Empty, new Vector2(1f, 1f), new Vector2(-330f, -40f), new Vector2(420f, 50f), 30f, Color.White, TextAnchor.MiddleRight);
        var close = Ui.CreateButton("Close", canvas.Transform, "X", new Vector2(1f, 1f), new Vector2(-60f, -40f), new Vector2(64f, 64f));
        var player = canvas.GameObject.AddComponent<HouseAdPlayer>();
        player.Begin(service, ad, picture, countdown);
        close.OnClick.AddListener(player.Close);
        frame.GameObject.AddComponent<Button>().OnClick.AddListener(ad.RaiseClicked);
        backdrop.RaycastTarget = true;
        label.RaycastTarget = false;
    }

    internal static GameObject Banner(HouseAdvertising service, HouseBanner banner, Texture2D picture)
    {
        // Ten below the full-screen order, at 4990, so a playing advert or a dialog covers the
        // banner.
        var canvas = Overlay(service.Runtime, "House Banner", SortingOrder - 10);
        // Anchor and pivot are the same point, so with a zero offset the strip sits flush inside
        // its corner or edge: TopRight puts the strip's own (1, 1) on the canvas's (1, 1). A
        // position not listed lands at bottom centre.
        var (anchor, pivot) = banner.Position switch
        {
            AdPosition.TopLeft => (new Vector2(0f, 1f), new Vector2(0f, 1f)),
            AdPosition.TopRight => (new Vector2(1f, 1f), new Vector2(1f, 1f)),
            AdPosition.BottomLeft => (new Vector2(0f, 0f), new Vector2(0f, 0f)),
            AdPosition.BottomRight => (new Vector2(1f, 0f), new Vector2(1f, 0f)),
            AdPosition.Top => (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f)),
            _ => (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f)),
        };
        var size = new Vector2(banner.Width, banner.Height) * HouseBanner.UnitsPerDp;
        var strip = Ui.CreateRect("Banner", canvas.Transform, anchor, Vector2.Zero, size, pivot);
        strip.GameObject.AddComponent<RawImage>().Texture = picture;
        strip.GameObject.AddComponent<Button>().OnClick.AddListener(service.OpenClickAddress);
        return canvas.GameObject;
    }

    internal static void ConsentDialog(Runtime runtime, Action<bool> answered)
    {
        var canvas = Overlay(runtime, "Advert Consent");
        Ui.AddImage(Ui.CreateStretched("Backdrop", canvas.Transform), new Color(0f, 0f, 0f, 0.6f));
        var card = Ui.CreatePanel("Card", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(1000f, 460f));
        Ui.CreateText("Title", card.Transform, "Adverts in Konvoi", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(900f, 60f), 44f, Color.White, TextAnchor.MiddleCenter);
        var words = Ui.CreateText("Words", card.Transform,
            "Konvoi shows adverts for itself, served by the game's own server, and never follows you across apps or sites. " +
            "May it count which adverts you see and click, so it can show better ones?",
            new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(900f, 200f), 30f, new Color(0.86f, 0.89f, 0.93f), TextAnchor.MiddleCenter);
        words.SupportRichText = false;
        // The dialog goes first, so anything the callback opens does not share the screen with it.
        void Answer(bool allowed)
        {
            runtime.Destroy(canvas.GameObject);
            answered(allowed);
        }
        Ui.CreateButton("Allow", card.Transform, "Allow", new Vector2(0.5f, 0f), new Vector2(-190f, 70f), new Vector2(340f, 80f)).OnClick.AddListener(() => Answer(true));
        Ui.CreateButton("Refuse", card.Transform, "Do not allow", new Vector2(0.5f, 0f), new Vector2(190f, 70f), new Vector2(340f, 80f)).OnClick.AddListener(() => Answer(false));
    }

    /// <summary>
    /// Hands the finished overlay to opened before returning; onClosed runs from the Close button,
    /// with a null error.
    /// </summary>
    internal static void ShowInspector(HouseAdvertising service, Action<Engine.Core.GameObject?> opened, Action<AdError?> onClosed)
    {
        var runtime = service.Runtime;
        var canvas = Overlay(runtime, "Advert Inspector");
        var card = Ui.CreatePanel("Card", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(1000f, 600f));
        string lines = string.Join("\n", service.Files().Select(f => $"{f.File}: {(f.Downloaded ? "downloaded" : "not downloaded yet")}"));
        string devices = service.RequestConfiguration is { } config ? string.Join(", ", config.TestDeviceIds) : "none";
        var text = Ui.CreateText("Files", card.Transform, $"House adverts\n\n{lines}\n\nTest devices: {devices}", new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(900f, 440f), 30f, Color.White, TextAnchor.UpperLeft);
        // File names and device ids are shown as they are, without being read as markup.
        text.SupportRichText = false;
        Ui.CreateButton("Close", card.Transform, "Close", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(300f, 80f)).OnClick.AddListener(() =>
        {
            runtime.Destroy(canvas.GameObject);
            onClosed(null);
        });
        opened(canvas.GameObject);
    }

    internal static void ShowInspector(HouseAdvertising service, Action<AdError?> onClosed) => ShowInspector(service, _ => { }, onClosed);

    static Texture2D DrawAdChoices()
    {
        const int size = 32;
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // A right-pointing triangle with an "i" cut out of it.
                float half = (size - 1 - x) * 0.5f;
                // The half height shrinks from 14.5 at x = 2 to 0 at x = 31, where one pixel forms
                // the tip. At x = 12 it still covers rows 7 to 25, so the letter's rows 8 to 23
                // stay inside.
                bool inTriangle = x >= 2 && Math.Abs(y - size / 2f) <= half;
                bool dot = x is >= 9 and <= 12 && y is >= 8 and <= 11;
                bool stem = x is >= 9 and <= 12 && y is >= 14 and <= 23;
                pixels[y * size + x] = inTriangle && !dot && !stem ? new Color32(0, 170, 210, 255) : new Color32(0, 0, 0, 0);
            }
        }
        return new Texture2D(size, size, pixels, "AdChoices") { Repeat = false };
    }
}

/// <summary>
/// Plays a full-screen house advert: its frames at the catalogue's rate on unscaled time, the time
/// left, the reward once it has played to the end, and the close button (or Escape) at any time.
/// </summary>
public sealed class HouseAdPlayer : Behaviour
{
    /// <summary>
    /// Null until Begin runs; a null ad makes Update, Show and Close return at once.
    /// </summary>
    HouseAdvertising? service;
    HouseFullScreenAd? ad;
    RawImage? picture;
    Text? countdown;
    /// <summary>
    /// pausedScale holds the time scale from before the pause, so a game running at 0.5 returns to
    /// 0.5 on Close.
    /// </summary>
    float elapsed, pausedScale = 1f;
    int frames = 1;
    bool impression, finished, closed;

    public float Elapsed => elapsed;
    public bool Finished => finished;

    internal void Begin(HouseAdvertising service, HouseFullScreenAd ad, RawImage picture, Text countdown)
    {
        this.service = service;
        this.ad = ad;
        this.picture = picture;
        this.countdown = countdown;
        // Frames are 16:9, side by side.
        float frameWidth = ad.Clip.Height * 16f / 9f;
        // A sheet 1280 wide and 90 high has frames 160 wide, so 8 of them. The minimum of 1 keeps
        // the modulo and divisions in Show from dividing by zero.
        frames = Math.Max(1, (int)MathF.Round(ad.Clip.Width / frameWidth));
        if (service.PauseWhileShowing)
        {
            pausedScale = GameObject.Runtime.Clock.TimeScale;
            GameObject.Runtime.Clock.TimeScale = 0f;
        }
        Show();
    }

    protected override void Update()
    {
        if (ad == null || closed) return;
        if (!impression)
        {
            impression = true;
            ad.RaiseImpression();
        }
        // Unscaled because Begin may have set the time scale to 0, which would stop the advert
        // from ever ending.
        elapsed += GameObject.Runtime.Clock.UnscaledDeltaTime;
        // Runs once, and before the Escape check, so a reward reached in this frame is paid even
        // when the same frame closes the advert.
        if (!finished && elapsed >= ad.Seconds)
        {
            finished = true;
            if (ad.IsRewarded) ad.Earn();
        }
        if (GameObject.Runtime.Input.GetKeyDown(Key.Escape)) Close();
        else Show();
    }

    void Show()
    {
        if (ad == null) return;
        // Wraps round when the advert outlasts its sheet. At 8 frames a second with 8 frames, 1.5
        // s gives 12 % 8 = 4, so the window starts at 0.5 and is 0.125 wide.
        int frame = (int)(elapsed * (service?.Catalog.FramesPerSecond ?? 8f)) % frames;
        if (picture != null) picture.UvRect = new Rect((float)frame / frames, 0f, 1f / frames, 1f);
        if (countdown != null)
        {
            // Rounds up so the count reaches 0 when the time is up, not a second early: 5 s with
            // 3.2 gone shows 2.
            int left = (int)MathF.Ceiling(MathF.Max(0f, ad.Seconds - elapsed));
            countdown.Value = finished ? (ad.IsRewarded ? "Reward earned" : string.Empty)
                : ad.IsRewarded ? $"Reward in {left} s" : $"{left} s";
        }
    }

    /// <summary>Takes the advert off the screen; a rewarded one that has not played to the end pays nothing.</summary>
    public void Close()
    {
        if (closed || ad == null) return;
        // Set first, so a second call neither resets the clock nor reports the close twice.
        closed = true;
        if (service?.PauseWhileShowing == true) GameObject.Runtime.Clock.TimeScale = pausedScale;
        GameObject.Runtime.Destroy(GameObject);
        // Comes last, so code reacting to the close finds the time scale restored and the overlay
        // already given up.
        ad.Closed();
    }
}
