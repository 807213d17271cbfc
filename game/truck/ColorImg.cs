using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Truck;

/// <summary>A screen picture with a day and a night colour; the main light switch flips every one in the scene.</summary>
// The lower-case operations are the names the screens' switches are bound to.
#pragma warning disable IDE1006
public sealed class ColorImg : Behaviour
{
    public bool isActive = true;
    public Image? image;
    public RawImage? rawImage;
    /// <summary>Apply the last colour again each time the picture is shown.</summary>
    public bool updateOnEnable;
    /// <summary>Start from the day colour rather than the picture's own.</summary>
    public bool updateIndexZero;
    /// <summary>The index applied last.</summary>
    public int indexColor;
    /// <summary>Index 0 the day colour, index 1 the night colour.</summary>
    public List<Color> colors = [Color.White, new Color(1f, 0.85f, 0.35f)];

    protected override void Awake()
    {
        if (image == null) image = GetComponent<Image>();
        if (image == null && rawImage == null) rawImage = GetComponent<RawImage>();
        if (updateIndexZero && colors.Count > 0)
        {
            if (image != null) image.Color = colors[0];
            if (rawImage != null) rawImage.Color = colors[0];
        }
    }

    protected override void OnEnable()
    {
        if (updateOnEnable && GameObject.ActiveInHierarchy) setColor(indexColor);
    }

    public void setColor(int index)
    {
        if (!isActive || index < 0 || index >= colors.Count) return;
        if (image != null) image.Color = colors[index];
        if (rawImage != null) rawImage.Color = colors[index];
        indexColor = index;
    }

    public void toogleColor()
    {
        if (colors.Count < 2) return;
        setColor(indexColor == 0 ? 1 : 0);
    }
}
