using System.Text;

namespace Hollerun.Engine.Audio;

/// <summary>
/// A sound library's list of device names as it hands it out: each name in UTF-8 and ended by a zero byte, the list
/// ended by a second zero byte. The names are stepped through by their bytes: a name outside ASCII ("Intel®",
/// "Gerät", "麦克风") is longer in bytes than in characters, and a list read by characters loses or garbles the
/// devices after it.
/// </summary>
public static class CaptureDeviceNames
{
    /// <summary>The names in the list, in its order; bytes that are not UTF-8 read as U+FFFD.</summary>
    public static List<string> Parse(ReadOnlySpan<byte> list)
    {
        var names = new List<string>();
        while (list.Length > 0)
        {
            int end = list.IndexOf((byte)0);
            if (end == 0) break; // the empty name that ends the list
            var name = end < 0 ? list : list[..end];
            names.Add(Encoding.UTF8.GetString(name));
            if (end < 0) break;
            list = list[(end + 1)..];
        }
        return names;
    }
}
