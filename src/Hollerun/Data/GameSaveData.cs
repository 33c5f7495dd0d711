using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Hollerun.Game;
using Hollerun.Voice;

namespace Hollerun.Data;

/// <summary>Records stored as compact JSON text in the preference store.</summary>
public sealed class GameSaveData : Singleton<GameSaveData>
{
    /// <summary>
    /// Stores the JSON text of <paramref name="data"/> under <paramref name="name"/> and saves the store: at once, or
    /// during a frame when that frame ends (with the frame's other saves).
    /// </summary>
    /// <exception cref="NotSupportedException">T is not one of the stored records.</exception>
    public void Save<T>(string name, T data)
    {
        string text;
        lock (compact)
        {
            // Written into buffers that are kept: a save allocates the record's new text and nothing else (the same
            // text as before keeps the string it had).
            serialized.ResetWrittenCount();
            if (writer is null) writer = new Utf8JsonWriter(serialized);
            else writer.Reset(serialized);
            JsonSerializer.Serialize(writer, data, TypeInfo<T>());
            writer.Flush();
            // Compact, and escaped only where JSON must be: a record read from the file is never written back longer.
            compact.Clear();
            CompactJson.Rewrite(serialized.WrittenSpan, compact);
            var before = PlayerPrefs.GetString(name, "");
            text = compact.Equals(before.AsSpan()) ? before : compact.ToString();
        }
        PlayerPrefs.SetString(name, text);
        PlayerPrefs.Save();
    }

    private readonly ArrayBufferWriter<byte> serialized = new(256);
    private Utf8JsonWriter? writer;
    private readonly System.Text.StringBuilder compact = new(256);

    /// <summary>The record under <paramref name="name"/>, or T's default when absent. Unreadable text throws.</summary>
    /// <exception cref="NotSupportedException">T is not one of the stored records.</exception>
    public T? Load<T>(string name)
    {
        var text = PlayerPrefs.GetString(name, "");
        if (string.IsNullOrEmpty(text)) return default;
        return JsonSerializer.Deserialize(text, TypeInfo<T>());
    }

    /// <summary>How T is written and read; only the records listed on <see cref="RecordJson"/> are stored.</summary>
    private static JsonTypeInfo<T> TypeInfo<T>() =>
        RecordJson.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new NotSupportedException(typeof(T).FullName + " is not a stored record");

    /// <summary>
    /// Writes and reads a default of every stored record once, touching no store: the serializer sets up what it needs
    /// for a record type the first time it meets it (a few milliseconds), and a worker can pay for that early, instead
    /// of the frame that first opens a dialog or loads a round after a record was saved. Thread-safe.
    /// </summary>
    public static void PrepareRecords()
    {
        foreach (var type in RecordTypes)
        {
            var info = RecordJson.Default.GetTypeInfo(type);
            if (info?.CreateObject?.Invoke() is not { } blank) continue;
            var text = CompactJson.Rewrite(JsonSerializer.Serialize(blank, info));
            JsonSerializer.Deserialize(text, info);
        }
    }

    private static readonly Type[] RecordTypes =
        [typeof(DataGameUserSave), typeof(DataSetting.DataSettingSave), typeof(DataStatistics.DataStatisticsSave), typeof(DataVoiceSave)];

    public string GetData(string name) => PlayerPrefs.GetString(name, "");

    public bool Exist(string name) => PlayerPrefs.HasKey(name);

    /// <summary>
    /// The record services' load: the record under <paramref name="name"/>, or the default when it is absent or its
    /// text cannot be read. Unreadable text is logged as "InitData exception = " + the reason and kept aside by the
    /// preference store before the caller writes its defaults over it.
    /// </summary>
    internal T? LoadRecord<T>(string name)
    {
        try
        {
            return Load<T>(name);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Debug.Log("InitData exception = " + e.Message);
            Runtime.World.Preferences.SetAsideValue(name);
            return default;
        }
    }

    /// <summary>Whether the text under <paramref name="name"/> is absent or reads as a T.</summary>
    internal bool IsReadable<T>(string name)
    {
        try
        {
            Load<T>(name);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    internal sealed class LenientInt32 : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Number:
                    if (reader.TryGetInt64(out var l)) return Clamp(l);
                    if (reader.TryGetDouble(out var d) && double.IsFinite(d) && Math.Floor(d) == d) return Clamp(d);
                    break;
                case JsonTokenType.String:
                    var s = reader.GetString()!.Trim();
                    if (long.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var ls)) return Clamp(ls);
                    if (double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ds) &&
                        double.IsFinite(ds) && Math.Floor(ds) == ds) return Clamp(ds);
                    break;
            }
            throw new JsonException("expected a whole number, not " + reader.TokenType);
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);

        private static int Clamp(double v) => v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
    }

    internal sealed class LenientBoolean : JsonConverter<bool>
    {
        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.True: return true;
                case JsonTokenType.False: return false;
                case JsonTokenType.String:
                    var s = reader.GetString()!.Trim();
                    if (s.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
                    if (s.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
                    break;
            }
            throw new JsonException("expected true or false, not " + reader.TokenType);
        }

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
    }
}

/// <summary>
/// The stored records. They are written as plain JSON (fields included); on reading, a value that says one thing in
/// the wrong type is taken as that thing: a whole number written as a string ("120") or as 120.0, a switch written as
/// "true". Numbers beyond the 32-bit range read as the nearest end of it.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, Converters = [typeof(GameSaveData.LenientInt32), typeof(GameSaveData.LenientBoolean)])]
[JsonSerializable(typeof(DataGameUserSave))]
[JsonSerializable(typeof(DataSetting.DataSettingSave))]
[JsonSerializable(typeof(DataStatistics.DataStatisticsSave))]
[JsonSerializable(typeof(DataVoiceSave))]
[JsonSerializable(typeof(string))]
internal sealed partial class RecordJson : JsonSerializerContext;
