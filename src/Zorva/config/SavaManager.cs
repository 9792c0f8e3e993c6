/*
 * Forwards each call to whatever store ZVStoredSettings.Current gives at that moment, so the
 * static methods keep no values themselves and do not use the singleton instance.
 */
namespace Zorva;

/// <summary>Saved values: strings, integers and floats under string keys, persisted at every save.</summary>
public sealed class SavaManager : MonoSingleton<SavaManager>
{
    public static void SaveString(string key, string value) => ZVStoredSettings.Current.SetString(key, value);

    public static void SaveInt(string key, int value) => ZVStoredSettings.Current.SetInt(key, value);

    public static void SaveFloat(string key, float value) => ZVStoredSettings.Current.SetFloat(key, value);

    /// <summary>
    /// The default goes to the store unchanged; no check for a missing key is made here.
    /// </summary>
    public static string GetString(string key, string defaultvalue) => ZVStoredSettings.Current.GetString(key, defaultvalue);

    public static int GetInt(string key, int defaultvalue) => ZVStoredSettings.Current.GetInt(key, defaultvalue);

    public static float GetFloat(string key, float defaultvalue) => ZVStoredSettings.Current.GetFloat(key, defaultvalue);
}
