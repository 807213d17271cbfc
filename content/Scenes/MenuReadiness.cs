using System.Runtime.CompilerServices;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;

namespace Konvoi.Content.Scenes;

/// <summary>Whether everything the menu needs is made or read and the menu built, for the start-up measurements.</summary>
public sealed class MenuReadiness
{
    static readonly ConditionalWeakTable<Runtime, MenuReadiness> all = new();

    public static MenuReadiness Of(Runtime runtime) => all.GetValue(runtime, static _ => new MenuReadiness());

    /// <summary>The pictures and sounds being made for the first opening of the menu, if the host started any.</summary>
    public ResourcePreparation? Preparing { get; set; }

    public bool IsReady { get; private set; }

    /// <summary>Raised once, when the menu is first complete.</summary>
    public event Action? Ready;

    internal void MarkReady()
    {
        if (IsReady) return;
        IsReady = true;
        Ready?.Invoke();
    }
}
