/*
 * Forwards to the preference store of Runtime.World and holds no state itself. SetString and
 * DeleteKey change memory only; Save writes it out, at the frame's end when called during one.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hollerun.Engine.Services;

public static class PlayerPrefs
{
    public static string GetString(string key, string defaultValue = "") => Runtime.World.Preferences.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Runtime.World.Preferences.SetString(key, value);
    public static bool HasKey(string key) => Runtime.World.Preferences.HasKey(key);
    public static void DeleteKey(string key) => Runtime.World.Preferences.DeleteKey(key);
    public static void Save() => Runtime.World.Preferences.Save();
}
