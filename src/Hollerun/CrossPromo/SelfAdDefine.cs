
namespace Hollerun.CrossPromo;

/// <summary>
/// Where the promotion catalogue and its pictures live: the configuration server's base address (scheme and host,
/// ending in "/") followed by a fixed path. The base address is a setting of the build; a host may name another one.
/// </summary>
public static class SelfAdDefine
{
    /// <summary>The build's configuration server.</summary>
    public const string DefaultServer = "https://config.hollerun.game/";

    /// <summary>Longest file name of an icon or picture the game asks the server for.</summary>
    public const int MaxFileNameLength = 128;

    /// <summary>Why a name that <see cref="IsUsableFileName"/> refuses is not fetched (the end of its log line).</summary>
    public const string UnusableNameReason = "the name would change the address (\"/\", \"\\\", \"..\", \"?\", \"#\", a control character) or is empty or too long";

    private static string server = DefaultServer;

    static SelfAdDefine() => Runtime.OnInstall(() => server = DefaultServer);

    /// <summary>The configuration server's base address in use, ending in "/".</summary>
    public static string Server => server;

    public static string conf_url => server + "remote_config/conf/";
    public static string icon_url => server + "remote_config/icon/";
    public static string pic_url => server + "remote_config/pic/";

    /// <summary>Uses another configuration server (http, https or file:///); null or an unusable address keeps the build's.</summary>
    public static void SetServer(string? baseAddress)
    {
        if (string.IsNullOrEmpty(baseAddress))
        {
            server = DefaultServer;
            return;
        }
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var u) ||
            (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeFile))
        {
            if (Runtime.HasWorld) Runtime.World.Log.Warning("SelfAdDefine: configuration server " + baseAddress + " is not an http, https or file:/// address; using " + DefaultServer);
            server = DefaultServer;
            return;
        }
        server = baseAddress.EndsWith('/') ? baseAddress : baseAddress + "/";
    }

    /// <summary>
    /// Whether a name from the catalogue can be asked for as a file of the server: 1 to 128 characters, none of which
    /// would change the address's structure or reach another folder ("/", "\", "..", "?", "#", control characters,
    /// or half of a character pair). Spaces, "%" and letters of any script are ordinary names: they are
    /// percent-encoded into the address (<see cref="EncodeFileName"/>).
    /// </summary>
    public static bool IsUsableFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxFileNameLength || name == "." || name.Contains("..", StringComparison.Ordinal)) return false;
        for (int i = 0; i < name.Length; i++)
        {
            char ch = name[i];
            if (ch is '/' or '\\' or '?' or '#' || char.IsControl(ch)) return false;
            if (char.IsHighSurrogate(ch) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) { i++; continue; }
            if (char.IsSurrogate(ch)) return false;
        }
        return true;
    }

    /// <summary>
    /// A file name as one segment of an address: its UTF-8 bytes percent-encoded (upper-case hexadecimal digits),
    /// except ASCII letters, digits and "-._~+", so that the plain names of before keep their addresses (and so their
    /// cached files). Only for names that <see cref="IsUsableFileName"/> accepts.
    /// </summary>
    public static string EncodeFileName(string name)
    {
        bool plain = true;
        foreach (char c in name)
            if (!IsKept(c)) { plain = false; break; }
        if (plain) return name;
        var sb = new System.Text.StringBuilder(name.Length * 3);
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(name))
        {
            if (b < 0x80 && IsKept((char)b)) sb.Append((char)b);
            else sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();

        static bool IsKept(char c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '.' or '_' or '~' or '+';
    }

    /// <summary>Text for a log line, cut to a readable length.</summary>
    internal static string Clip(string? text, int max = 300) =>
        text is null ? "" : text.Length <= max ? text : text[..max] + "… (" + text.Length + " characters)";
}
