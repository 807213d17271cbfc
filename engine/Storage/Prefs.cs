/*
 * Forwards each call unchanged to the preference store of whichever runtime is current, keeping no
 * state of its own, so a runtime must be current before any call.
 */
using Konvoi.Engine.Core;

namespace Konvoi.Engine.Storage;

/// <summary>Static access to the current runtime's preference store, the way game code uses it.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up anew on each call; a cached store would keep serving an earlier runtime after the
    /// current one changes.
    /// </summary>
    static IPreferenceStore Store => Runtime.Current.Prefs;

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>
    /// Takes no fallback value, so what a missing key gives is up to the store; HasKey asks about
    /// presence directly.
    /// </summary>
    public static int GetInt(string key) => Store.GetInt(key);
    public static float GetFloat(string key) => Store.GetFloat(key);
    public static string GetString(string key) => Store.GetString(key);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
}
