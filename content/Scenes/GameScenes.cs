using Konvoi.Engine.Core;

namespace Konvoi.Content.Scenes;

/// <summary>The game's own scenes, registered with a runtime by name.</summary>
public static class GameScenes
{
    public const string Menu = MenuScene.Name;

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Menu, () => MenuScene.BuildWhenReady(runtime, MenuReadiness.Of(runtime).Preparing));
    }
}
