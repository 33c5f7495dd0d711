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
    public static void AppendQuoted(StringBuilder sb, string text) => AppendQuoted(sb, text.AsSpan());

    /// <summary>Appends <paramref name="text"/> as a JSON string, quotes included.</summary>
    public static void AppendQuoted(StringBuilder sb, ReadOnlySpan<char> text)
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
            sb.Append(text[start..i]);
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
        sb.Append(text[start..]).Append('"');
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

    /// <summary>
    /// Appends an object of string values in the given order, as <see cref="Object"/> writes it, to
    /// <paramref name="sb"/>: nothing is allocated once the builder has room.
    /// </summary>
    public static void AppendObject(StringBuilder sb, List<KeyValuePair<string, string>> members)
    {
        sb.Append('{');
        for (int i = 0; i < members.Count; i++)
        {
            if (i > 0) sb.Append(',');
            AppendMember(sb, members[i].Key, members[i].Value);
        }
        sb.Append('}');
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
        var sb = new StringBuilder(json.Length);
        Rewrite(Encoding.UTF8.GetBytes(json), sb);
        return sb.ToString();
    }

    /// <summary>
    /// Appends the UTF-8 JSON document <paramref name="json"/> written compactly, as <see cref="Rewrite(string)"/>
    /// returns it, to <paramref name="sb"/>: nothing is allocated once the builder has room (strings up to 256 bytes
    /// are unescaped on the stack).
    /// </summary>
    /// <exception cref="JsonException"><paramref name="json"/> is not JSON.</exception>
    public static void Rewrite(ReadOnlySpan<byte> json, StringBuilder sb)
    {
        var reader = new Utf8JsonReader(json);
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
                    AppendQuotedToken(sb, ref reader);
                    sb.Append(':');
                    comma = false;
                    break;
                default:
                    if (comma) sb.Append(',');
                    if (reader.TokenType == JsonTokenType.String) AppendQuotedToken(sb, ref reader);
                    else
                    {
                        // A number or a literal, written as it stands: ASCII only.
                        var value = reader.ValueSpan;
                        for (int i = 0; i < value.Length; i++) sb.Append((char)value[i]);
                    }
                    comma = true;
                    break;
            }
        }
    }

    /// <summary>Appends the current string token's text, unescaped, as <see cref="AppendQuoted(StringBuilder, ReadOnlySpan{char})"/> writes it.</summary>
    private static void AppendQuotedToken(StringBuilder sb, ref Utf8JsonReader reader)
    {
        // Unescaped, a string is no longer in UTF-16 units than its UTF-8 bytes.
        int most = reader.HasValueSequence ? checked((int)reader.ValueSequence.Length) : reader.ValueSpan.Length;
        Span<char> into = most <= 256 ? stackalloc char[256] : new char[most];
        AppendQuoted(sb, into[..reader.CopyString(into)]);
    }
}
