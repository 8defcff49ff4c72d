/*
 * Forwards each call to the Preferences store of the game that is current at that moment. It keeps
 * no copy, so changing the current game or its store changes what callers read and write next.
 */
using System.Text.Json.Nodes;

namespace Verdanta.Platform;

/// <summary>The preferences of the current game, as the scenes reach them.</summary>
public static class Prefs
{
    public static Preferences Store
    {
        get => GameInstance.Current.Preferences;
        set => GameInstance.Current.Preferences = value;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <summary>
    /// Changes memory only, and drops a float or text held under the same key.
    /// </summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void Save() => Store.Save();
}
