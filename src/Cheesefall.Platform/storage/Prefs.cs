/*
 * Static calls are forwarded unchanged to the store of whichever world is current; no state is
 * kept here.
 */
namespace Cheesefall.Platform;

/// <summary>The current world's preference store.</summary>
public static class Prefs
{
    /// <summary>
    /// Evaluated anew at each call, not cached, so once World.Current changes the next call uses
    /// that world's store.
    /// </summary>
    static PreferenceStore S => World.Current.Prefs;
    public static int GetInt(string key) => S.GetInt(key);
    public static string GetString(string key) => S.GetString(key);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
