using Hollerun.Engine;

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
    /// Whether a name from the catalogue can be asked for as a file of the server: 1 to 128 ASCII letters, digits
    /// and "._-+~", not starting with ".". Anything else ("/", "..", spaces, "%", "?", "#", other letters) could
    /// reach another address or another folder, so such an entry is never fetched.
    /// </summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxFileNameLength || name[0] == '.') return false;
        foreach (char ch in name)
        {
            bool ok = ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '_' or '-' or '+' or '~';
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Text for a log line, cut to a readable length.</summary>
    internal static string Clip(string? text, int max = 300) =>
        text is null ? "" : text.Length <= max ? text : text[..max] + "… (" + text.Length + " characters)";
}
