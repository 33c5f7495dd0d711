using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Hollerun.Engine.Services;

/// <summary>
/// A run's closing summary as one line of JSON, members in the given order. Numbers are written as JSON numbers in
/// their shortest exact form; a floating-point value that is not finite is written as the text "NaN", "Infinity" or
/// "-Infinity" rather than stopping the summary. Scripts and benchmarks parse this line, so its form does not change.
/// </summary>
internal static class SummaryLine
{
    public static string Write(IEnumerable<KeyValuePair<string, object?>> members)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (name, value) in members)
            {
                w.WritePropertyName(name);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case double d:
                if (double.IsFinite(d)) w.WriteNumberValue(d);
                else w.WriteStringValue(Named(d));
                break;
            case float f:
                if (float.IsFinite(f)) w.WriteNumberValue(f);
                else w.WriteStringValue(Named(f));
                break;
            case decimal m: w.WriteNumberValue(m); break;
            case uint u: w.WriteNumberValue(u); break;
            case ulong u: w.WriteNumberValue(u); break;
            case short s16: w.WriteNumberValue(s16); break;
            case ushort u16: w.WriteNumberValue(u16); break;
            case byte u8: w.WriteNumberValue(u8); break;
            case sbyte s8: w.WriteNumberValue(s8); break;
            // Summary values are plain figures; anything else is written as its invariant text.
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    private static string Named(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";
}
