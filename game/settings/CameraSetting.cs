using System.Globalization;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Settings;

/// <summary>
/// The settings screen's view distance: a slider that sets the main camera's far clipping distance
/// at once and is stored as "farClip" on Save (the driving scene's camera reads it when it opens).
/// </summary>
public sealed class CameraSetting : Behaviour
{
#pragma warning disable IDE1006 // the camera keeps the name the settings screen is written with
    public Camera? m_MainCamera;
#pragma warning restore IDE1006
    public Slider? farClipSlider;
    public Text? farClipText;
    public float currentFarClip;
    public bool initiated, isApplying;

    protected override void Start()
    {
        m_MainCamera = GameObject.FindWithTag(Tags.MainCamera)?.GetComponent<Camera>();
        if (Prefs.HasKey(ProfileKeys.FarClip)) currentFarClip = Prefs.GetFloat(ProfileKeys.FarClip);
        isApplying = true;
        try
        {
            // A first start moves the slider to 0, which it raises to its own minimum.
            if (farClipSlider != null)
            {
                farClipSlider.Value = currentFarClip;
                Follow(farClipSlider.Value);
            }
        }
        finally
        {
            isApplying = false;
        }
        initiated = true;
    }

    void Follow(float value)
    {
        if (m_MainCamera != null) m_MainCamera.FarClip = value;
        if (farClipText != null) farClipText.Value = string.Format(CultureInfo.InvariantCulture, "{0}", value);
    }

    public void UI_SetFarClip(Slider slider)
    {
        if (isApplying) return;
        Follow(slider.Value);
    }

    public void UI_SaveSettings()
    {
        if (!initiated || farClipSlider == null) return;
        Prefs.SetFloat(ProfileKeys.FarClip, farClipSlider.Value);
    }

    /// <summary>The camera has nothing to mute; the screen's mute switch reaches this too.</summary>
    public void UI_ToggleMute() { }
}
