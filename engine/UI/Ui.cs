/*
 * Builds small trees of UI objects in code and hands back the component or rectangle the caller
 * goes on to use. The control builders share one path: CreateRect makes the root under the given
 * parent, further rectangles are added below it, AddImage and AddText give them something to draw,
 * and the control component goes on the root once the parts it refers to exist. CreateCanvas and
 * CreateEventSystem start from a Runtime instead, as their objects have no parent. The class holds
 * no state beyond the default colours.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

/// <summary>
/// Shorthands for authoring code and tests: objects with rectangles, and ready-made controls with the
/// children they need (labels, fills, handles, viewports), in a plain default look.
/// </summary>
public static class Ui
{
    public static readonly Color PanelColor = new(0.13f, 0.15f, 0.19f, 0.92f);
    public static readonly Color ControlColor = new(0.93f, 0.94f, 0.96f);
    public static readonly Color AccentColor = new(0f, 0.58f, 1f);
    /// <summary>
    /// Dark, for text on ControlColor; the white that AddText falls back to would hardly show
    /// there.
    /// </summary>
    public static readonly Color LabelColor = new(0.12f, 0.13f, 0.16f);

    /// <summary>A root canvas object.</summary>
    public static Canvas CreateCanvas(Runtime runtime, string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(runtime, name);
        go.GetRectTransform();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static EventSystem CreateEventSystem(Runtime runtime) => new GameObject(runtime, "EventSystem").AddComponent<EventSystem>();

    /// <summary>A UI object under <paramref name="parent"/>: anchored at <paramref name="anchor"/> (0..1 of the parent), pivot there too unless given.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = GameObject.Create(name, parent);
        var rt = go.GetRectTransform();
        // Both anchors are the same point, so SizeDelta is the rectangle's real size and does not
        // follow the parent's.
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        // With the pivot at the anchor, a zero position puts the rectangle flush with that side:
        // anchor (1, 1) and position (-10, -10) leave a gap of 10 to the parent's top and right
        // edges.
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A UI object that fills its parent, less <paramref name="inset"/> on every side.</summary>
    public static RectTransform CreateStretched(string name, Transform parent, float inset = 0f)
    {
        var rt = GameObject.Create(name, parent).GetRectTransform();
        rt.Stretch();
        // Offsets run from the parent's corners with right and up positive, so the upper one is
        // negated to move inwards. An inset of 8 in a 200 by 100 parent leaves 184 by 84.
        rt.OffsetMin = new Vector2(inset);
        rt.OffsetMax = new Vector2(-inset);
        return rt;
    }

    /// <summary>
    /// The UiSprites shapes are white, so the colour given here decides how they look.
    /// </summary>
    public static Image AddImage(RectTransform rt, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.Type = type;
        return image;
    }

    public static Image CreatePanel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null) =>
        AddImage(CreateRect(name, parent, anchor, position, size), color ?? PanelColor, UiSprites.RoundedBox, ImageType.Sliced);

    public static Text AddText(RectTransform rt, string value, float size = 32f, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color ?? Color.White;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>
    /// Aligns to the left by default, whereas AddText on its own centres.
    /// </summary>
    public static Text CreateText(string name, Transform parent, string value, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 32f, Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft) =>
        AddText(CreateRect(name, parent, anchor, position, size), value, fontSize, color, alignment);

    /// <summary>A button with a rounded background (tinted by state) and a centred label child "Text".</summary>
    public static Button CreateButton(string name, Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = CreateRect(name, parent, anchor, position, size);
        var background = AddImage(rt, ControlColor, UiSprites.RoundedBox, ImageType.Sliced);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        // The label's size follows the button's height: 60 high gives 25.2. It does not depend on
        // the label's length, so a long label needs a wider button.
        var text = AddText(CreateStretched("Text", rt.Transform, 6f), label, size.Y * 0.42f, LabelColor);
        // Keeps the label from taking pointer hits meant for the background beneath it.
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>A horizontal slider: "Background", "Fill Area/Fill" and "Handle Slide Area/Handle" as the usual parts.</summary>
    public static Slider CreateSlider(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = CreateRect(name, parent, anchor, position, size);
        // The bar is 30% of the slider's height, centred by equal offsets above and below: a
        // height of 40 gives a bar of 12 with 14 on either side. The height must be above zero,
        // since the bar divides the multiplier below.
        float bar = size.Y * 0.3f;
        var background = CreateStretched("Background", rt.Transform);
        background.OffsetMin = new Vector2(0f, (size.Y - bar) / 2f);
        background.OffsetMax = new Vector2(0f, -(size.Y - bar) / 2f);
        // Scales RoundedBox's 16-pixel borders down to the thin bar: for a bar of 12 the
        // multiplier is 2.67, and 16 / 2.67 = 6, so the two borders together just fill its height.
        AddImage(background, new Color(0.3f, 0.33f, 0.4f), UiSprites.RoundedBox, ImageType.Sliced).PixelsPerUnitMultiplier = 32f / bar;

        // Takes the same offsets as the background so that the fill lies exactly over the bar;
        // change both together.
        var fillArea = CreateStretched("Fill Area", rt.Transform);
        fillArea.OffsetMin = new Vector2(0f, (size.Y - bar) / 2f);
        fillArea.OffsetMax = new Vector2(0f, -(size.Y - bar) / 2f);
        var fill = CreateStretched("Fill", fillArea.Transform);
        AddImage(fill, AccentColor, UiSprites.RoundedBox, ImageType.Sliced).PixelsPerUnitMultiplier = 32f / bar;

        var handleArea = CreateStretched("Handle Slide Area", rt.Transform);
        var handle = CreateRect("Handle", handleArea.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size.Y, 0f), new Vector2(0.5f));
        // Spreads the anchors over the area's full height. The zero height given above then means
        // nothing added to the area's height, and with a width of size.Y the disc stays round.
        handle.AnchorMin = new Vector2(0f, 0f);
        handle.AnchorMax = new Vector2(0f, 1f);
        var handleImage = AddImage(handle, Color.White, UiSprites.Disc);

        var slider = rt.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImage;
        return slider;
    }

    /// <summary>A check box with a label: "Background/Checkmark" and "Label".</summary>
    public static Toggle CreateToggle(string name, Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = CreateRect(name, parent, anchor, position, size);
        // The box is a square as high as the whole control, so the width must exceed the height
        // plus the 12 gap to leave room for the label. At a height of 40 the check mark is inset
        // by 8 to 24 by 24, and the label starts at 52.
        float box = size.Y;
        var background = CreateRect("Background", rt.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(box, box));
        var backgroundImage = AddImage(background, ControlColor, UiSprites.RoundedBox, ImageType.Sliced);
        var check = CreateStretched("Checkmark", background.Transform, box * 0.2f);
        var checkImage = AddImage(check, AccentColor, UiSprites.RoundedBox, ImageType.Sliced);
        checkImage.RaycastTarget = false;
        var labelRect = CreateStretched("Label", rt.Transform);
        labelRect.OffsetMin = new Vector2(box + 12f, 0f);
        AddText(labelRect, label, size.Y * 0.6f, Color.White, TextAnchor.MiddleLeft);

        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = backgroundImage;
        // The toggle shows and hides the check mark through its StateAlpha; the box behind it is
        // the TargetGraphic and stays visible in both states.
        toggle.Graphic = checkImage;
        return toggle;
    }

    /// <summary>A text box: background, "Text Area/Placeholder" and "Text Area/Text".</summary>
    public static InputField CreateInputField(string name, Transform parent, string placeholder, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = CreateRect(name, parent, anchor, position, size);
        var background = AddImage(rt, ControlColor, UiSprites.RoundedBox, ImageType.Sliced);
        var area = CreateStretched("Text Area", rt.Transform);
        area.OffsetMin = new Vector2(14f, 6f);
        area.OffsetMax = new Vector2(-14f, -6f);
        float fontSize = size.Y * 0.5f;
        // The hint and the typed text fill the same area with equal font size and alignment, so
        // typing starts where the hint stood.
        var hint = AddText(CreateStretched("Placeholder", area.Transform), placeholder, fontSize, new Color(0.45f, 0.47f, 0.52f), TextAnchor.MiddleLeft);
        hint.FontStyle = FontStyle.Italic;
        hint.RaycastTarget = false;
        var text = AddText(CreateStretched("Text", area.Transform), string.Empty, fontSize, LabelColor, TextAnchor.MiddleLeft);
        // Lets a long entry run on in one line instead of wrapping; the mask on the text area cuts
        // off what sticks out.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;

        var field = rt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        // The mask sits on the inner area, not the root, so text is cut at the padding while the
        // background is left whole.
        area.GameObject.AddComponent<RectMask2D>();
        return field;
    }

    /// <summary>A vertical scroll view: "Viewport" (clipped) holding "Content", anchored to the top and as wide as the viewport.</summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float contentHeight)
    {
        var rt = CreateRect(name, parent, anchor, position, size);
        AddImage(rt, new Color(0.08f, 0.09f, 0.12f, 0.9f), UiSprites.RoundedBox, ImageType.Sliced);
        var viewport = CreateStretched("Viewport", rt.Transform, 8f);
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = GameObject.Create("Content", viewport.Transform).GetRectTransform();
        // Anchored along the viewport's top edge: the zero width in SizeDelta means as wide as the
        // viewport, while contentHeight is the real height because both anchors share one y.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        // A pivot on the top edge keeps the top in place when the height is changed later, so
        // content grows downwards.
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, contentHeight);
        // Starts the view at the top of the content. In a view 300 high the viewport is 284 after
        // its inset of 8, so a contentHeight of 800 leaves 516 to scroll.
        content.AnchoredPosition = Vector2.Zero;
        var scroll = rt.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }
}
