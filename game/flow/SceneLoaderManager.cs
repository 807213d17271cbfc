using System.Collections;
using System.Globalization;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Scenes;
using Konvoi.Engine.UI;
using Konvoi.Game.UI;

namespace Konvoi.Game.Flow;

/// <summary>
/// The loading screen in front of scene changes: one loader for the run of the app, kept across
/// scene changes. It loads a scene in the background as the only scene behind a panel with a
/// progress ring and a percentage; the ring catches up with the real progress at a limited rate (at
/// the defaults it cannot reach 100 % sooner than 2 s after the start), then the panel fades away.
/// A scene that cannot be loaded leaves the loader showing no progress.
/// </summary>
public sealed class SceneLoaderManager : PersistentSingleton<SceneLoaderManager>
{
    // ---- authored ----
    /// <summary>The loading screen's opacity.</summary>
    public CanvasGroup? m_CanvasGroup;
    public GameObject? LoadingPanel;
    /// <summary>The progress ring, filled 0 to 1.</summary>
    public Image? m_Image;
    public Text? persentaseText;
    /// <summary>How fast the shown progress catches up, per second.</summary>
    public float m_ProgressLerpSpeed = 0.5f;
    /// <summary>Seconds between reaching 100 % and starting the fade.</summary>
    public float m_DelayClose = 0.1f;
    /// <summary>Seconds of the closing fade; 0 hides the panel without one.</summary>
    public float m_OnCompleteFadeOutTime = 0.5f;

    // ---- state ----
    /// <summary>The real loading progress, 0 to 100.</summary>
    public float m_ActualLoadPercentage;
    /// <summary>The shown progress, 0 to 100.</summary>
    public float m_CurrentLerpPercentage;
    /// <summary>The catch-up factor, growing by the lerp speed per second.</summary>
    public float m_Time;
    public bool m_Loading;

    protected override void Start()
    {
        if (m_Image != null) m_Image.FillAmount = 0f;
    }

    /// <summary>Starts loading <paramref name="sceneName"/> as the only scene, behind the loading screen.</summary>
    public void LoadScene(string sceneName)
    {
        if (m_CanvasGroup != null) m_CanvasGroup.Alpha = 1f;
        // The last request wins: the ring follows the newest load only.
        StopCoroutine(loading);
        loading = StartCoroutine(LoadRoutine(sceneName));
    }

    Coroutine? loading;

    IEnumerator LoadRoutine(string sceneName)
    {
        m_CurrentLerpPercentage = 0f;
        m_Time = 0f;
        m_ActualLoadPercentage = 0f;
        SceneLoadOperation operation = GameObject.Runtime.Scenes.LoadSceneAsync(sceneName);
        operation.AllowSceneActivation = true;
        m_Loading = true;
        LoadingPanel?.SetActive(true);
        // The panel covers the old scene until it goes: drawing it behind would only slow the load's frames.
        if (LoadingPanel != null && (m_CanvasGroup == null || m_CanvasGroup.Alpha >= 1f)) HideOldScene();
        // The engine has already said why; the screen stays without progress.
        if (operation.HasFailed) yield break;
        while (true)
        {
            if (operation.IsDone)
            {
                m_ActualLoadPercentage = 100f;
                yield break;
            }
            m_ActualLoadPercentage = operation.Progress * 100f;
            yield return null;
        }
    }

    void HideOldScene()
    {
        var old = GameObject.Runtime.Scenes.Active;
        foreach (var camera in GameObject.Runtime.FindAllOfType<Camera>())
            if (camera.GameObject.Scene == old) camera.Enabled = false;
        // Its screens too: under the panel they cost a frame's drawing and could still take clicks.
        foreach (var canvas in GameObject.Runtime.FindAllOfType<Canvas>())
            if (canvas.GameObject.Scene == old && canvas.IsRootCanvas) canvas.Enabled = false;
    }

    protected override void Update()
    {
        if (!m_Loading || m_Image == null) return;
        // The label shows last frame's fill.
        if (persentaseText != null) persentaseText.Value = Percent(m_Image.FillAmount);
        m_Time += m_ProgressLerpSpeed * Time.DeltaTime;
        m_CurrentLerpPercentage = m_ActualLoadPercentage * Math.Clamp(m_Time, 0f, 1f);
        m_Image.FillAmount = m_CurrentLerpPercentage / 100f;
        if (m_CurrentLerpPercentage == 100f)
        {
            m_Image.FillAmount = 0f;
            if (persentaseText != null) persentaseText.Value = "0%";
            m_Loading = false;
            StartCoroutine(Complete());
        }
    }

    IEnumerator Complete()
    {
        yield return new WaitForSeconds(m_DelayClose);
        if (m_OnCompleteFadeOutTime != 0f && m_CanvasGroup != null)
        {
            bool faded = false;
            UIFader.Lerp(m_CanvasGroup, 1f, 0f, () => faded = true, m_OnCompleteFadeOutTime);
            yield return new WaitUntil(() => faded);
        }
        LoadingPanel?.SetActive(false);
    }

    static string Percent(float fill) => ((int)(fill * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
