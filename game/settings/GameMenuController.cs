using Konvoi.Engine.Core;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Settings;

/// <summary>The settings screen's reset: forgets the saved graphics and sound choices, so their sections start from the defaults next time.</summary>
public sealed class GameMenuController : Behaviour
{
    /// <summary>
    /// Deletes the six settings keys. The graphics and sound sections load only while their first
    /// key exists, so they next start from their defaults; the view distance ("farClip") stays.
    /// Nothing changes until the sections start again.
    /// </summary>
    public void DeleteSavedSettings()
    {
        foreach (string key in ProfileKeys.SettingsResetKeys) Prefs.DeleteKey(key);
    }
}
