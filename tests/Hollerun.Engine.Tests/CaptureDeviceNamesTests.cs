using System.Text;

namespace Hollerun.Engine.Tests;

/// <summary>The sound library's list of capture devices: UTF-8 names, each ended by a zero byte, the list by another.</summary>
public class CaptureDeviceNamesTests
{
    public static TheoryData<string, string[]> Lists => new()
    {
        { "Built-in Audio Analog Stereo\0\0", ["Built-in Audio Analog Stereo"] },
        // A name a letter of which takes two bytes: a list stepped through by characters lands on that name's end and
        // stops there, losing the headset.
        { "Microphone Array (Intel® Smart Sound Technology)\0Headset (Jabra)\0\0", ["Microphone Array (Intel® Smart Sound Technology)", "Headset (Jabra)"] },
        // Three-byte letters and several of them: stepped by characters, the tail of a name reads as a device of its own.
        { "Mikrofon (Gerät ®)\0麦克风 (Realtek(R) Audio)\0Line In\0\0", ["Mikrofon (Gerät ®)", "麦克风 (Realtek(R) Audio)", "Line In"] },
        { "\0", [] },
        { "", [] },
        // Cut short without its ending zero bytes: what is there.
        { "USB Mic\0Line", ["USB Mic", "Line"] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Names_are_read_by_their_bytes(string list, string[] expected)
    {
        Assert.Equal(expected, CaptureDeviceNames.Parse(Encoding.UTF8.GetBytes(list)));
    }

    [Fact]
    public void Bytes_that_are_not_UTF_8_read_as_replacement_characters_and_keep_the_names_after_them()
    {
        byte[] list = [(byte)'M', 0xE4, (byte)'c', 0, (byte)'B', 0, 0];

        Assert.Equal(["M\uFFFDc", "B"], CaptureDeviceNames.Parse(list));
    }
}
