using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Hollerun.Engine.Codecs;

/// <summary>
/// JSON written as small as JSON allows: no white space, and in strings only what JSON requires escaped (the quote,
/// the backslash and U+0000 to U+001F). Everything else, DEL, C1 controls, line separators and characters beyond the
/// Basic Multilingual Plane included, is written as itself, so text read from a file is never written back longer
/// than it was. A lone surrogate, which neither UTF-8 nor a JSON reader takes (not even escaped), is written as
/// U+FFFD; text read from a file holds none.
/// </summary>
public static class CompactJson
{
    /// <summary>Appends <paramref name="text"/> as a JSON string, quotes included.</summary>
    public static void AppendQuoted(StringBuilder sb, string text)
    {
        sb.Append('"');
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c >= 0x20 && c != '"' && c != '\\' && !char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            sb.Append(text, start, i - start);
            start = i + 1;
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (char.IsSurrogate(c)) sb.Append('\uFFFD');
                    else sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        sb.Append(text, start, text.Length - start).Append('"');
    }

    /// <summary>An object of string values in the given order.</summary>
    public static string Object(IEnumerable<KeyValuePair<string, string>> members)
    {
        var sb = new StringBuilder();
        sb.Append('{');
        bool first = true;
        foreach (var (key, value) in members)
        {
            if (!first) sb.Append(',');
            first = false;
            AppendMember(sb, key, value);
        }
        return sb.Append('}').ToString();
    }

    private static void AppendMember(StringBuilder sb, string key, string value)
    {
        AppendQuoted(sb, key);
        sb.Append(':');
        AppendQuoted(sb, value);
    }

    /// <summary>The UTF-8 bytes one member takes in <see cref="Object"/>, its separating comma included.</summary>
    public static long MemberBytes(string key, string value)
    {
        var sb = new StringBuilder(key.Length + value.Length + 8);
        AppendMember(sb, key, value);
        return Encoding.UTF8.GetByteCount(sb.ToString()) + 1;
    }

    /// <summary>
    /// The same JSON document written compactly (numbers as written, strings as <see cref="AppendQuoted"/> writes
    /// them). <paramref name="json"/> must be valid JSON.
    /// </summary>
    /// <exception cref="JsonException"><paramref name="json"/> is not JSON.</exception>
    public static string Rewrite(string json)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        var sb = new StringBuilder(json.Length);
        bool comma = false;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    if (comma) sb.Append(',');
                    sb.Append(reader.TokenType == JsonTokenType.StartObject ? '{' : '[');
                    comma = false;
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    sb.Append(reader.TokenType == JsonTokenType.EndObject ? '}' : ']');
                    comma = true;
                    break;
                case JsonTokenType.PropertyName:
                    if (comma) sb.Append(',');
                    AppendQuoted(sb, reader.GetString()!);
                    sb.Append(':');
                    comma = false;
                    break;
                default:
                    if (comma) sb.Append(',');
                    if (reader.TokenType == JsonTokenType.String) AppendQuoted(sb, reader.GetString()!);
                    else sb.Append(Encoding.UTF8.GetString(reader.ValueSpan));
                    comma = true;
                    break;
            }
        }
        return sb.ToString();
    }
}
