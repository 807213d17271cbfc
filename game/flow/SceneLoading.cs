using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Game.Flow;

/// <summary>The way screens open a scene behind the loading screen.</summary>
public static class SceneLoading
{
    /// <summary>Forwards to the loader in use. Without one the scene opens directly, with no loading screen.</summary>
    public static void LoadScene(string sceneName)
    {
        var loader = SceneLoaderManager.Instance;
        if (loader != null)
        {
            loader.LoadScene(sceneName);
            return;
        }
        Log.Warning($"no scene loader is running; \"{sceneName}\" opens without the loading screen");
        Runtime.Current.Scenes.LoadScene(sceneName);
    }
}
