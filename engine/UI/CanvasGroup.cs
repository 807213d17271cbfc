using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

/// <summary>
/// Opacity and input for a whole branch of the UI. <see cref="Alpha"/> multiplies down the tree but
/// never changes input: a fully transparent control still takes clicks. <see cref="BlocksRaycasts"/>
/// false makes the branch invisible to the pointer; <see cref="Interactable"/> false disables its controls.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Mathf.Clamp01(Mathf.Sanitize(value));
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one have no effect on its branch.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether every enabled group from <paramref name="transform"/> up lets controls work.</summary>
    public static bool AllowsInteraction(Transform transform)
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group == null || !group.IsActiveAndEnabled) continue;
            if (!group.Interactable) return false;
            if (group.IgnoreParentGroups) return true;
        }
        return true;
    }
}
