/*
 * Pins the JSON text that SummaryLine.Write produces from an ordered array of name and value
 * pairs. Lines supplies rows of members with their expected text, and the theory compares the two
 * character for character, so a change in member order, number format, escaping or spacing fails.
 * The rows cover a typical run, awkward numbers, escaped text beside other plain value types, and
 * an empty array.
 */
namespace Hollerun.Engine.Tests;

/// <summary>The closing summary line: the exact text scripts and benchmarks have always parsed.</summary>
public class SummaryLineTests
{
    /// <summary>
    /// Values are boxed as object, so the type given here decides the format: the double 1.0 comes
    /// out as 1, while the decimal 1.50m keeps its scale and comes out as 1.50, and 0.1f stays 0.1
    /// instead of the widened 0.10000000149011612. NaN and the infinities have no JSON number form,
    /// so they are expected as quoted strings.
    /// </summary>
    public static TheoryData<KeyValuePair<string, object?>[], string> Lines => new()
    {
        // A window run
        {
            [
                new("frames", 600), new("scene", "GameScene"), new("score", null), new("best", (int?)12),
                new("update_ms_mean", 0.1234), new("update_ms_max", 38.5), new("update_ms_max_after_start", 0.0),
                new("draw_ms_mean", 1.0), new("mic", "autopilot"), new("mic_samples", 26460000L), new("mic_position", 44100),
                new("mic_peak", Math.Round(0.7071068f, 5)), new("objects", 122),
            ],
            "{\"frames\":600,\"scene\":\"GameScene\",\"score\":null,\"best\":12,\"update_ms_mean\":0.1234,\"update_ms_max\":38.5," +
            "\"update_ms_max_after_start\":0,\"draw_ms_mean\":1,\"mic\":\"autopilot\",\"mic_samples\":26460000,\"mic_position\":44100," +
            "\"mic_peak\":0.70711,\"objects\":122}"
        },
        // Numbers that are not finite, tiny, huge or inexact
        {
            [
                new("nan", double.NaN), new("inf", double.PositiveInfinity), new("ninf", double.NegativeInfinity), new("small", 1e-5),
                new("big", 1e20), new("x", 123456789012.5), new("negzero", -0.0), new("max", double.MaxValue), new("sum", 0.1 + 0.2),
                new("fnan", float.NaN), new("finf", float.NegativeInfinity), new("f", 0.1f),
            ],
            "{\"nan\":\"NaN\",\"inf\":\"Infinity\",\"ninf\":\"-Infinity\",\"small\":1E-05,\"big\":1E+20,\"x\":123456789012.5,\"negzero\":-0," +
            "\"max\":1.7976931348623157E+308,\"sum\":0.30000000000000004,\"fnan\":\"NaN\",\"finf\":\"-Infinity\",\"f\":0.1}"
        },
        // Texts that need escaping and other plain values
        {
            [
                new("s", "Menü “x” <y> & \"z\"\n\\ 🎤"), new("n", null), new("l", long.MaxValue), new("lmin", long.MinValue),
                new("b", true), new("bf", false), new("m", 1.50m), new("u", ulong.MaxValue), new("sh", (short)-3), new("by", (byte)200),
                new("ui", uint.MaxValue),
            ],
            "{\"s\":\"Men\\u00FC \\u201Cx\\u201D \\u003Cy\\u003E \\u0026 \\u0022z\\u0022\\n\\\\ \\uD83C\\uDFA4\",\"n\":null," +
            "\"l\":9223372036854775807,\"lmin\":-9223372036854775808,\"b\":true,\"bf\":false,\"m\":1.50,\"u\":18446744073709551615," +
            "\"sh\":-3,\"by\":200,\"ui\":4294967295}"
        },
        // Nothing
        { [], "{}" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_summary_line_keeps_its_form(KeyValuePair<string, object?>[] members, string expected)
    {
        // An exact comparison, not a parsed one: 1E-05 and 0.00001 are the same JSON number, but
        // the other spelling fails.
        Assert.Equal(expected, SummaryLine.Write(members));
    }
}
