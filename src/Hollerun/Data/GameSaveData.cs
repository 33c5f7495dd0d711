using System.Text.Json;
using Hollerun.Engine;

namespace Hollerun.Data;

/// <summary>Records stored as compact JSON text in the preference store.</summary>
public sealed class GameSaveData : Singleton<GameSaveData>
{
    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>Stores the JSON text of <paramref name="data"/> under <paramref name="name"/> and flushes at once.</summary>
    public void Save<T>(string name, T data)
    {
        var text = JsonSerializer.Serialize(data, Json);
        PlayerPrefs.SetString(name, text);
        PlayerPrefs.Save();
    }

    /// <summary>The record under <paramref name="name"/>, or T's default when absent. Unreadable text throws.</summary>
    public T? Load<T>(string name)
    {
        var text = PlayerPrefs.GetString(name, "");
        if (string.IsNullOrEmpty(text)) return default;
        return JsonSerializer.Deserialize<T>(text, Json);
    }

    public string GetData(string name) => PlayerPrefs.GetString(name, "");

    public bool Exist(string name) => PlayerPrefs.HasKey(name);
}
