using Konvoi.Engine.Core;
using Konvoi.Engine.UI;

namespace Konvoi.Game.UI;

/// <summary>Raises its event whenever its object is switched off, the scene closing included.</summary>
public sealed class OnObjectDisabled : Behaviour
{
    /// <summary>What happens when the object is switched off; empty by default.</summary>
    public UiEvent DisabledEvent { get; } = new();

    protected override void OnDisable() => DisabledEvent.Invoke();
}
