namespace Velmora.Platform;

/// <summary>
/// The persistent key-value store as scripts use it. Every write is durable when the call
/// returns; there is nothing to save.
/// </summary>
public static class PlayerPrefs
{
    static PreferenceStore S => Engine.Current.Prefs;

    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key) => S.GetInt(key, 0);
    public static int GetInt(string key, int defaultValue) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key) => S.GetFloat(key, 0f);
    public static float GetFloat(string key, float defaultValue) => S.GetFloat(key, defaultValue);
    public static string GetString(string key) => S.GetString(key, "");
    public static string GetString(string key, string defaultValue) => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
}
