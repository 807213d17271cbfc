using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;

namespace Konvoi.Game.UI;

/// <summary>
/// The one long-lived fader of the game: it queues colour fades of images and texts, opacity tweens
/// of panels, and picture or wording cross-fades, advances each once a frame by the frame time, and
/// calls the requester back when one completes. A request for an object that is already fading (or
/// tweening) is logged and dropped, and its callback never runs. A second manager removes itself.
/// </summary>
public sealed class UIFaderManager : PersistentSingleton<UIFaderManager>
{
    const string CloneSuffix = " (clone)";
    static readonly Color32 TransparentBlack = new(0, 0, 0, 0);

    internal readonly List<FadeItem> m_FadeItems = new();
    internal readonly List<LerpItem> m_LerpItems = new();

    /// <summary>The manager in use, made on a new object of the current runtime when there is none.</summary>
    public static UIFaderManager Ensure() =>
        Instance ?? new GameObject(Runtime.Current, nameof(UIFaderManager)).AddComponent<UIFaderManager>();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Items finish (and leave their list) inside their own update.
        foreach (var item in m_FadeItems.ToArray()) item.FadeUpdate(dt);
        foreach (var item in m_LerpItems.ToArray()) item.LerpUpdate(dt);
    }

    public void Fade(Image imageComponent, Color32 to, Action? onComplete, float fadeDuration)
    {
        int id = imageComponent.GameObject.InstanceId;
        if (IsItemCurrentlyFading(id)) return;
        m_FadeItems.Add(new ImageItem(imageComponent, FadeItem.ToColor32(imageComponent.Color), to, fadeDuration, Completion(id, onComplete)));
    }

    public void Fade(Text textComponent, Color32 to, Action? onComplete, float fadeDuration)
    {
        int id = textComponent.GameObject.InstanceId;
        if (IsItemCurrentlyFading(id)) return;
        m_FadeItems.Add(new TextItem(textComponent, FadeItem.ToColor32(textComponent.Color), to, fadeDuration, Completion(id, onComplete)));
    }

    public void Lerp(CanvasGroup canvasGroup, float from, float to, Action? onComplete, float lerpDuration)
    {
        int id = canvasGroup.GameObject.InstanceId;
        if (IsItemCurrentlyLerping(id)) return;
        m_LerpItems.Add(new CanvasGroupItem(canvasGroup, from, to, lerpDuration, () =>
        {
            m_LerpItems.RemoveAll(item => item.InstanceId == id);
            onComplete?.Invoke();
        }));
    }

    /// <summary>Cross-fades an image to another picture through a copy drawn over it.</summary>
    public void Transition(Image image, Sprite? to, Action? onComplete, float fadeDuration)
    {
        Color32 start = FadeItem.ToColor32(image.Color);
        var clone = CloneImageComponent(image);
        clone.Sprite = to;
        clone.Color = FadeItem.ToColor(TransparentBlack);
        Fade(image, TransparentBlack, null, fadeDuration);
        Fade(clone, start, () =>
        {
            image.Sprite = to;
            image.Color = FadeItem.ToColor(start);
            Destroy(clone.GameObject);
            RemoveFirstFadeOf(image.GameObject.InstanceId);
            onComplete?.Invoke();
        }, fadeDuration);
    }

    /// <summary>Cross-fades a text to another wording through a copy drawn over it.</summary>
    public void Transition(Text from, string to, Action? onComplete, float fadeDuration)
    {
        Color32 start = FadeItem.ToColor32(from.Color);
        var clone = CloneTextComponent(from);
        clone.Value = to;
        Fade(from, TransparentBlack, null, fadeDuration);
        Fade(clone, start, () =>
        {
            from.Value = to;
            from.Color = FadeItem.ToColor(start);
            RemoveFirstFadeOf(from.GameObject.InstanceId);
            Destroy(clone.GameObject);
            onComplete?.Invoke();
        }, fadeDuration);
    }

    /// <summary>Wraps a requester's callback: the object's fade items go first, then the requester hears.</summary>
    Action Completion(int id, Action? onComplete) => () =>
    {
        m_FadeItems.RemoveAll(item => item.InstanceId == id);
        onComplete?.Invoke();
    };

    void RemoveFirstFadeOf(int id)
    {
        int index = m_FadeItems.FindIndex(item => item.InstanceId == id);
        if (index >= 0) m_FadeItems.RemoveAt(index);
    }

    bool IsItemCurrentlyFading(int newInstanceId)
    {
        if (!m_FadeItems.Exists(item => item.InstanceId == newInstanceId)) return false;
        Log.Info("Item is already fading");
        return true;
    }

    bool IsItemCurrentlyLerping(int newInstanceId)
    {
        if (!m_LerpItems.Exists(item => item.InstanceId == newInstanceId)) return false;
        Log.Info("Item is already fading");
        return true;
    }

    /// <summary>A copy of the image's object placed right after it, so it is drawn on top.</summary>
    static Image CloneImageComponent(Image source)
    {
        var rect = CloneRect(source.GameObject);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = source.Color;
        image.RaycastTarget = source.RaycastTarget;
        image.Type = source.Type;
        image.PreserveAspect = source.PreserveAspect;
        image.FillCenter = source.FillCenter;
        image.PixelsPerUnitMultiplier = source.PixelsPerUnitMultiplier;
        image.FillMethod = source.FillMethod;
        image.FillOrigin = source.FillOrigin;
        image.FillAmount = source.FillAmount;
        image.FillClockwise = source.FillClockwise;
        image.Sprite = source.Sprite;
        return image;
    }

    static Text CloneTextComponent(Text source)
    {
        var rect = CloneRect(source.GameObject);
        var text = rect.GameObject.AddComponent<Text>();
        text.Color = FadeItem.ToColor(TransparentBlack);
        text.Font = source.Font;
        text.FontStyle = source.FontStyle;
        text.FontSize = source.FontSize;
        text.LineSpacing = source.LineSpacing;
        text.SupportRichText = source.SupportRichText;
        text.Alignment = source.Alignment;
        text.HorizontalOverflow = source.HorizontalOverflow;
        text.VerticalOverflow = source.VerticalOverflow;
        text.ResizeTextForBestFit = source.ResizeTextForBestFit;
        text.ResizeTextMinSize = source.ResizeTextMinSize;
        text.ResizeTextMaxSize = source.ResizeTextMaxSize;
        text.SpriteTable = source.SpriteTable;
        text.RaycastTarget = source.RaycastTarget;
        text.Value = source.Value;
        return text;
    }

    static RectTransform CloneRect(GameObject source)
    {
        var from = source.GetRectTransform();
        var parent = source.Transform.Parent;
        var copy = GameObject.Create(source.Name + CloneSuffix, parent);
        copy.Transform.SetSiblingIndex(source.Transform.GetSiblingIndex() + 1);
        var rect = copy.GetRectTransform();
        rect.AnchorMin = from.AnchorMin;
        rect.AnchorMax = from.AnchorMax;
        rect.Pivot = from.Pivot;
        rect.AnchoredPosition = from.AnchoredPosition;
        rect.SizeDelta = from.SizeDelta;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        return rect;
    }
}
