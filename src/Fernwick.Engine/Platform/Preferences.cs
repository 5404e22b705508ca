/*
 * Forwards each call to the store of the world current at that moment; setters and deletes change
 * only memory, and Save writes them to disk.
 */
namespace Fernwick.Engine;

/// <summary>The persisted preferences of the calling thread's world (<see cref="PreferenceStore"/>).</summary>
public static class Preferences
{
    /// <summary>
    /// Looked up again on each call and not cached, so a call follows whichever world is current
    /// then.
    /// </summary>
    static PreferenceStore Store => World.Current.Preferences;

    public static string GetString(string key) => Store.GetString(key);
    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);
    public static int GetInt(string key) => Store.GetInt(key);
    /// <summary>
    /// No conversion between types: after SetFloat("a", 2f), GetInt("a", 5) returns 5.
    /// </summary>
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key) => Store.GetFloat(key);
    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);

    /// <summary>
    /// A null value is stored as "", so the key still exists afterwards.
    /// </summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the changes now (they are also written when the application quits).</summary>
    public static void Save() => Store.Save();
}
