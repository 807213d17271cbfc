using Konvoi.Content.Scenes;
using Konvoi.Engine.Core;

namespace Konvoi.Content;

/// <summary>Every scene the game ships, registered with a runtime by name (developer scenes register apart).</summary>
public static class ContentScenes
{
    /// <summary>The scene the app opens when it is not told one.</summary>
    public static string StartScene { get; set; } = GameScenes.Menu;

    public static void Register(Runtime runtime)
    {
        PlayScene.Register(runtime);
        GameScenes.Register(runtime);
    }
}
