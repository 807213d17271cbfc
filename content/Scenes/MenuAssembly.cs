using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;

namespace Konvoi.Content.Scenes;

/// <summary>
/// Waits behind the start-up screen for the pictures and sounds being made on other cores, then
/// builds the rest of the menu and removes itself. Checking once a frame keeps the frames coming
/// while they are made.
/// </summary>
public sealed class MenuAssembly : Behaviour
{
    public ResourcePreparation? Preparing;
    public Action? Finish;

    protected override void Update()
    {
        if (Preparing is { IsComplete: false }) return;
        var finish = Finish;
        Finish = null;
        Destroy(GameObject);
        finish?.Invoke();
    }
}
