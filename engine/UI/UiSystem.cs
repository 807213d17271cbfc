using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Engine.UI;

/// <summary>
/// One graphic in drawing order with what its ancestors give it: the opacity of its groups, whether
/// they let the pointer through, the clipping rectangle of its masks (screen pixels, y up).
/// </summary>
public readonly record struct UiElement(Graphic Graphic, Canvas Canvas, float Alpha, bool BlocksRaycasts, Rect? Clip, int Depth);

/// <summary>
/// The screen-space UI of one runtime: it knows the canvases, lays them out for the screen size,
/// lists their graphics in drawing order (canvases by sorting order, then each tree depth first,
/// later siblings on top), answers pointer hits top-most first and, as a screen overlay, draws
/// everything after the 3D picture. Without a window (<see cref="Drawing"/> false) it does all but
/// the drawing, so the event system works headless from the input state.
/// </summary>
public sealed class UiSystem : IRuntimeSystem, IScreenOverlay
{
    readonly List<Canvas> canvases = new();
    readonly List<EventSystem> eventSystems = new();
    readonly List<UiElement> elements = new();
    readonly List<Canvas> sorted = new();
    int nextRegistration;
    UiRenderer? renderer;

    /// <param name="drawing">True only with a raylib window open: then the screen size is read from the window and canvases are drawn.</param>
    public UiSystem(bool drawing = false) => Drawing = drawing;

    /// <summary>The runtime's UI system; a headless one is added the first time if the host added none.</summary>
    public static UiSystem Of(Runtime runtime) => runtime.GetSystem<UiSystem>() ?? runtime.AddSystem(new UiSystem());

    public bool Drawing { get; }

    /// <summary>Where it sits among the screen overlays (higher draws later).</summary>
    public int Order { get; set; } = 100;

    /// <summary>Screen size in pixels that canvases are laid out for; with a window it follows the window.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920f, 1080f);

    /// <summary>Sprites that texts can show inline by name (&lt;sprite name=...&gt;).</summary>
    public Dictionary<string, Sprite> Sprites { get; } = new(StringComparer.Ordinal);

    /// <summary>The event system in charge: the first enabled one.</summary>
    public EventSystem? EventSystem => eventSystems.Count > 0 ? eventSystems[0] : null;

    /// <summary>Enabled root canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            sorted.Clear();
            foreach (var canvas in canvases)
                if (canvas.IsRootCanvas && canvas.IsActiveAndEnabled) sorted.Add(canvas);
            sorted.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Registration.CompareTo(b.Registration));
            return sorted;
        }
    }

    internal int AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
        return nextRegistration++;
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void AddEventSystem(EventSystem eventSystem)
    {
        if (!eventSystems.Contains(eventSystem)) eventSystems.Add(eventSystem);
    }

    internal void RemoveEventSystem(EventSystem eventSystem) => eventSystems.Remove(eventSystem);

    void RefreshScreenSize()
    {
        if (Drawing && Raylib_cs.Raylib.IsWindowReady())
            ScreenSize = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    }

    /// <summary>Lays out every canvas and lists its graphics in drawing order.</summary>
    public IReadOnlyList<UiElement> CollectElements()
    {
        RefreshScreenSize();
        elements.Clear();
        int depth = 0;
        foreach (var canvas in Canvases)
        {
            canvas.ApplyScreen();
            Visit(canvas.Transform, canvas, 1f, true, null, ref depth);
        }
        FitShownPictures();
        return elements;
    }

    /// <summary>Brings every rectangle up to date with the screen size.</summary>
    public void Layout() => CollectElements();

    void Visit(Transform t, Canvas canvas, float alpha, bool blocks, Rect? clip, ref int depth)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.ApplyLayout();
        var group = go.GetComponent<CanvasGroup>();
        if (group is { IsActiveAndEnabled: true })
        {
            if (group.IgnoreParentGroups)
            {
                alpha = group.Alpha;
                blocks = group.BlocksRaycasts;
            }
            else
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
            }
        }
        if (go.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true })
        {
            Rect own = rt.ScreenRectNoRefresh();
            clip = clip is Rect outer ? Intersect(outer, own) : own;
        }
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
                elements.Add(new UiElement(graphic, canvas, alpha, blocks, clip, depth++));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], canvas, alpha, blocks, clip, ref depth);
    }

    /// <summary>Camera pictures that follow the size they are shown at take the largest on screen now (hidden ones keep theirs).</summary>
    void FitShownPictures()
    {
        shownSizes.Clear();
        foreach (var element in elements)
        {
            if (element.Alpha <= 0f || element.Graphic is not RawImage { Texture: RenderTexture { FollowsShownSize: true } picture } raw) continue;
            Rect shown = raw.RectTransform.ScreenRectNoRefresh();
            if (shown.Width < 1f || shown.Height < 1f) continue;
            int w = Math.Min((int)MathF.Round(shown.Width), MaxShownPicture), h = Math.Min((int)MathF.Round(shown.Height), MaxShownPicture);
            var before = shownSizes.GetValueOrDefault(picture);
            shownSizes[picture] = (Math.Max(before.Width, w), Math.Max(before.Height, h));
        }
        foreach (var (picture, (w, h)) in shownSizes)
            if (picture.Width != w || picture.Height != h) picture.Resize(w, h);
    }

    const int MaxShownPicture = 4096;
    readonly Dictionary<RenderTexture, (int Width, int Height)> shownSizes = new(ReferenceEqualityComparer.Instance);

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// Graphics under a screen point (pixels, y up), top-most first. Only raycast targets count, and
    /// only where no group blocks the pointer and no mask clips the point away; opacity does not matter.
    /// </summary>
    public List<RaycastResult> Raycast(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        var list = CollectElements();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var element = list[i];
            if (!element.Graphic.RaycastTarget || !element.BlocksRaycasts) continue;
            if (element.Clip is Rect clip && !(screenPoint.X >= clip.X && screenPoint.X <= clip.XMax && screenPoint.Y >= clip.Y && screenPoint.Y <= clip.YMax)) continue;
            if (element.Graphic.Raycast(screenPoint)) results.Add(new RaycastResult(element.Graphic, element.Canvas, element.Depth));
        }
        return results;
    }

    /// <summary>Selectable controls in drawing order, for moving focus with Tab.</summary>
    public List<Selectable> Selectables()
    {
        var list = new List<Selectable>();
        var seen = new HashSet<Selectable>(ReferenceEqualityComparer.Instance);
        foreach (var canvas in Canvases)
            foreach (var selectable in canvas.GameObject.GetComponentsInChildren<Selectable>())
                if (selectable.IsActiveAndEnabled && seen.Add(selectable)) list.Add(selectable);
        return list;
    }

    public void DrawOverlay(int screenWidth, int screenHeight)
    {
        ScreenSize = new Vector2(screenWidth, screenHeight);
        if (!Drawing) return;
        renderer ??= new UiRenderer();
        renderer.Draw(CollectElements(), screenWidth, screenHeight);
    }

    public void Shutdown()
    {
        renderer?.Dispose();
        renderer = null;
    }
}
