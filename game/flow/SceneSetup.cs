using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;

namespace Konvoi.Game.Flow;

/// <summary>Applies the stored view distance ("farClip") to the main camera when the scene is created.</summary>
public sealed class SceneSetup : Behaviour
{
    public Camera? m_MainCamera;
    public float currentFarClip;

    protected override void Awake()
    {
        m_MainCamera ??= GameObject.FindWithTag(Tags.MainCamera)?.GetComponent<Camera>();
        if (!Prefs.HasKey(ProfileKeys.FarClip)) return;
        currentFarClip = Prefs.GetFloat(ProfileKeys.FarClip);
        if (m_MainCamera != null) m_MainCamera.FarClip = currentFarClip;
    }
}
