using Konvoi.Engine.Core;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Truck;

/// <summary>The reverse toggle of the driving screen: swaps the gear-lever picture and which throttle control shows.</summary>
public sealed class Transmisi : Behaviour
{
    public Sprite? ReverseSprite_D;
    public Sprite? ReverseSprite_R;
    /// <summary>The image showing D or R.</summary>
    public Image? ReverseTarget;
    public bool ReverseGear;
    /// <summary>The forward throttle control.</summary>
    public GameObject? Maju;
    /// <summary>The reverse throttle control.</summary>
    public GameObject? Mundur;

    public void ToggleReverse()
    {
        ReverseGear = !ReverseGear;
        if (ReverseTarget != null) ReverseTarget.Sprite = ReverseGear ? ReverseSprite_R : ReverseSprite_D;
        Maju?.SetActive(!ReverseGear);
        Mundur?.SetActive(ReverseGear);
    }
}
