using Konvoi.Engine.Core;

namespace Konvoi.Content.Scenes;

/// <summary>
/// Panels that open in the same place under the mirror (the melodies, the GPS places): the one opened
/// last stays, the others close, so they never lie on top of each other.
/// </summary>
public sealed class OnePanelOpen : Behaviour
{
    public readonly List<GameObject> Panels = new();
    readonly HashSet<GameObject> open = new();

    protected override void LateUpdate()
    {
        GameObject? opened = null;
        foreach (var panel in Panels)
            if (panel.ActiveSelf && !open.Contains(panel)) opened = panel;
        if (opened != null)
            foreach (var panel in Panels)
                if (panel != opened) panel.SetActive(false);
        open.Clear();
        foreach (var panel in Panels)
            if (panel.ActiveSelf) open.Add(panel);
    }
}
