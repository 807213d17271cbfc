using Konvoi.Content.DevTools;
using Konvoi.Content.Scenes;
using Konvoi.Engine.Core;

namespace Konvoi.Content;

/// <summary>Every scene the game ships, registered with a runtime by name.</summary>
public static class ContentScenes
{
    public const string Showcase = "Showcase";

    /// <summary>The scene the app opens when it is not told one.</summary>
    public static string StartScene { get; set; } = GameScenes.Menu;

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Showcase, () => ShowcaseScene.Build(runtime));
        UiShowcaseScene.Register(runtime);
        TownPreview.Register(runtime);
        Scenes.PlayScene.Register(runtime);
        PhysicsTestBedScene.Register(runtime);
        GameScenes.Register(runtime);
        MenuPreview.Register(runtime);
    }
}
