using Konvoi.Game.UI;

namespace Konvoi.Game.Flow;

/// <summary>The class-wide values that live for one run of the app, all in one place.</summary>
internal static class RunState
{
    /// <summary>Forgets them all, as a fresh start of the app would (tests start each run this way).</summary>
    internal static void Reset()
    {
        MenuManager.ResetRunState();
        AppOpenManager.ResetRunState();
        SceneLoaderManager.ResetRunState();
        UIFaderManager.ResetRunState();
        SndPlayer.ResetRunState();
        SoundManager.ResetRunState();
        Truck.LampController.ResetRunState();
    }
}
