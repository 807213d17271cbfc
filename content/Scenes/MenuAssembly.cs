using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;

namespace Konvoi.Content.Scenes;

/// <summary>
/// Waits behind the start-up screen for the first frame to be drawn and for the pictures and sounds
/// being made on other cores, then builds the rest of the menu and removes itself. Checking once a
/// frame keeps the frames coming while they are made.
/// </summary>
public sealed class MenuAssembly : Behaviour
{
    public ResourcePreparation? Preparing;
    public Action? Finish;
    bool firstFrameDrawn;

    protected override void Update()
    {
        // The first frame's update runs before it is drawn: the start-up screen goes up first.
        if (!firstFrameDrawn)
        {
            firstFrameDrawn = true;
            return;
        }
        if (Preparing is { IsComplete: false }) return;
        var finish = Finish;
        Finish = null;
        Destroy(GameObject);
        finish?.Invoke();
    }
}
