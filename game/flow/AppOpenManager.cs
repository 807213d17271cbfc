using System.Collections;
using System.Globalization;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;
using Konvoi.Game.UI;
using Konvoi.Platform.Ads;

namespace Konvoi.Game.Flow;

/// <summary>
/// The menu's start-up screen: on the first opening of the menu in a run it fills a progress ring
/// over eight seconds with status words while the app-open advert is prepared, then starts the menu
/// music. Later openings skip it and start the music at once.
/// </summary>
public sealed class AppOpenManager : Behaviour
{
    // Lives for one run of this game, in its runtime's services.
    sealed class RunFlags
    {
        public bool Initialized;
    }

    RunFlags Flags => GameObject.Runtime.Services.GetOrAdd<RunFlags>();

    /// <summary>True once the start-up screen has run in this run of the app.</summary>
#pragma warning disable IDE1006 // the flag keeps the name the screens know it by
    public static bool isInitialized => Runtime.Current.Services.GetOrAdd<RunFlags>().Initialized;
#pragma warning restore IDE1006

    public GameObject? PanelLoading;
    public Image? LoadingCircle;
    /// <summary>Seconds the ring takes to fill.</summary>
    public float fillDuration = 8f;
    public Text? percentage;
    public Text? loadingInfo;
    /// <summary>Full-screen image faded out as the ring nears the end.</summary>
    public Image? imageFade;
    /// <summary>The app-open advert shown near the end of the fill.</summary>
    public IAppOpenAdvert? appOpen;
    /// <summary>
    /// The share of the start-up content made so far, 0..1 (1 once all of it is), or null when there is
    /// none to wait for. The ring never runs ahead of it, and the screen does not close before it is 1.
    /// </summary>
    public Func<float>? preparation;

    bool Prepared => preparation == null || preparation() >= 1f;

    protected override void Awake()
    {
        if (Flags.Initialized)
        {
            PanelLoading?.SetActive(false);
            SndPlayer.playMusic();
            return;
        }
        PanelLoading?.SetActive(true);
        StartCoroutine(Fill());
        StartCoroutine(Advert());
        Flags.Initialized = true;
    }

    IEnumerator Fill()
    {
        float start = LoadingCircle?.FillAmount ?? 0f;
        const float target = 1f;
        float elapsed = 0f;
        // Past the eight seconds, the ring goes round once more after the last held frame, to show it complete.
        bool held = false;
        while (elapsed < fillDuration || held)
        {
            float share = Math.Clamp(elapsed / fillDuration, 0f, 1f);
            held = !Prepared;
            // Held short of "Complete" while something is still being made.
            if (held) share = Math.Min(share, Math.Min(preparation!(), 0.97f));
            float fill = start + share * (target - start);
            if (LoadingCircle != null) LoadingCircle.FillAmount = fill;
            elapsed += Time.DeltaTime;
            int p = (int)(fill * 100f);
            switch (p)
            {
                case >= 1 and <= 33:
                    SetInfo("Loading...");
                    break;
                case >= 34 and <= 67:
                    SetInfo("Preparing...");
                    break;
                case >= 68 and <= 97:
                    SetInfo("Please wait...");
                    // One more fade each frame in this range; the last one started wins in the end.
                    if (imageFade != null) StartCoroutine(ScreenFade.FadeOut(imageFade, 0.3f));
                    break;
                case >= 98:
                    SetInfo("Complete");
                    PanelLoading?.SetActive(false);
                    break;
            }
            if (percentage != null) percentage.Value = p.ToString(CultureInfo.InvariantCulture) + "%";
            yield return null;
        }
        if (LoadingCircle != null) LoadingCircle.FillAmount = target;
    }

    void SetInfo(string words)
    {
        if (loadingInfo != null) loadingInfo.Value = words;
    }

    IEnumerator Advert()
    {
        yield return new WaitForSeconds(7.5f);
        // The menu behind the screen (and its music) must be there first.
        if (!Prepared) yield return new WaitUntil(() => Prepared);
        appOpen?.ShowAppOpenAd();
        yield return new WaitForSeconds(0.5f);
        SndPlayer.playMusic();
    }
}
