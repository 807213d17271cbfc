using Konvoi.Engine.Core;

namespace Konvoi.DevTools;

/// <summary>The developer scenes (showcases, previews, test beds), registered by the app beside the game's own.</summary>
public static class DevScenes
{
    public const string Showcase = "Showcase";

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Showcase, () => ShowcaseScene.Build(runtime));
        UiShowcaseScene.Register(runtime);
        TownPreview.Register(runtime);
        PhysicsTestBedScene.Register(runtime);
        MenuPreview.Register(runtime);
        ChatPreview.Register(runtime);
    }
}
