using System.Text.Json;

namespace Hollerun.PhoneHost;

/// <summary>A host file that cannot be used: the message names the file and the member.</summary>
public sealed class HostFileException(string message) : Exception(message);

/// <summary>How one simulated ad network behaves.</summary>
public sealed record NetworkBehaviour
{
    public double fill { get; init; } = 1;
    public double load_seconds { get; init; } = 1;
    public string error { get; init; } = "No fill";
    public double? auto_close_seconds { get; init; }
    // Video networks.
    public double ready_seconds { get; init; } = 2;
    public double video_seconds { get; init; } = 5;
    public string result { get; init; } = "finished";
    public bool supported { get; init; } = true;
}

/// <summary>The simulated phone host's settings, read from the JSON file given with <c>--host</c>.</summary>
public sealed class HostFile
{
    public const long MaxBytes = 1024 * 1024;

    /// <summary>
    /// The deepest nesting a host file may have, unknown members included: far more than its own members need (four
    /// levels), and shallow enough that a file of brackets cannot keep the reader busy.
    /// </summary>
    public const int MaxDepth = 64;

    /// <summary>The largest <c>params_url</c> body read: a parameter set as large as a host file may hold.</summary>
    public const int MaxParamsBytes = (int)MaxBytes;
    public static readonly string[] NetworkKeys = ["admob", "fb", "vg", "u3d"];

    public IReadOnlyDictionary<string, string> Params { get; private init; } = new Dictionary<string, string>();
    public string? ParamsUrl { get; private init; }
    public double ParamsDelay { get; private init; }
    public IReadOnlyList<string> Installed { get; private init; } = [];
    public string? ConfigServer { get; private init; }
    public IReadOnlyDictionary<string, NetworkBehaviour> Networks { get; private init; } = new Dictionary<string, NetworkBehaviour>();
    public string Share { get; private init; } = "success";

    public NetworkBehaviour Network(string key) => Networks.TryGetValue(key, out var n) ? n : new NetworkBehaviour();

    /// <summary>Reads and checks a host file; every problem is a <see cref="HostFileException"/> naming the file.</summary>
    public static HostFile Load(string path)
    {
        string text;
        // The file's name is echoed in every message, which stays one line whatever the name holds.
        string name = OneLine(path);
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) throw new HostFileException("host file " + name + ": no such file");
            // Only a regular file within the cap: a FIFO would hang and a device fill the memory.
            text = Hollerun.Engine.Services.RegularFile.ReadAllText(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new HostFileException("host file " + name + ": " + OneLine(e.Message));
        }
        return Parse(text, name, Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>
    /// Checks a host file's text. A <c>config_server</c> that is a folder path rather than an address is taken
    /// relative to <paramref name="baseFolder"/> (the host file's folder; the current folder when not given).
    /// </summary>
    public static HostFile Parse(string text, string name = "host file", string? baseFolder = null)
    {
        name = OneLine(name);
        JsonDocument doc;
        // Unknown members are ignored up to the depth cap; the known members are shallow and their types are checked below.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth }); }
        catch (JsonException e)
        {
            throw new HostFileException("host file " + name + ": not JSON (" + OneLine(e.Message) + ")");
        }
        using (doc)
        {
            try { return Read(doc.RootElement, name, baseFolder); }
            catch (InvalidOperationException e)
            {
                // A text the checks below did not reach (a member's name compared while looking another one up).
                throw new HostFileException("host file " + name + ": a text is not of " + Pairs + " (" + OneLine(e.Message) + ")");
            }
        }
    }

    private static HostFile Read(JsonElement root, string name, string? baseFolder)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new HostFileException("host file " + name + ": the top level must be an object");
        HostFileException Bad(string member, string want) => new("host file " + name + ": member \"" + member + "\" must be " + want);

        var result = new HostFile
        {
            Params = root.TryGetProperty("params", out var p) ? StringMap(p, "params", Bad) : new Dictionary<string, string>(),
            ParamsUrl = OptionalString(root, "params_url", Bad),
            ParamsDelay = OptionalNumber(root, "params_delay", Bad, 0, 0, 86400),
            Installed = root.TryGetProperty("installed", out var inst) ? StringList(inst, "installed", Bad) : [],
            ConfigServer = ServerAddress(OptionalString(root, "config_server", Bad), baseFolder, Bad),
            Networks = root.TryGetProperty("networks", out var nets) ? NetworkMap(nets, Bad) : new Dictionary<string, NetworkBehaviour>(),
            Share = OptionalString(root, "share", Bad) ?? "success",
        };
        if (result.Share is not ("success" or "cancel" or "error")) throw Bad("share", "\"success\", \"cancel\" or \"error\"");
        if (result.ParamsUrl is { } url && !IsFetchable(url)) throw Bad("params_url", "an http, https or file:/// address");
        return result;
    }

    /// <summary>
    /// The configuration server's base address, ending in "/": an http, https or file:/// address as written, or a
    /// folder path turned into the file:/// address of that folder.
    /// </summary>
    private static string? ServerAddress(string? value, string? baseFolder, Func<string, string, HostFileException> bad)
    {
        if (value is null) return null;
        const string want = "an http, https or file:/// address, or a folder (relative to the host file)";
        int colon = value.IndexOf(':', StringComparison.Ordinal);
        bool hasScheme = colon > 1 && value[..colon].All(char.IsAsciiLetter);
        string address;
        if (hasScheme)
        {
            if (!IsFetchable(value)) throw bad("config_server", want);
            address = value;
        }
        else
        {
            if (value.Length == 0) throw bad("config_server", want);
            try { address = new Uri(Path.GetFullPath(value, baseFolder ?? Directory.GetCurrentDirectory())).AbsoluteUri; }
            catch (Exception e) when (e is ArgumentException or UriFormatException or NotSupportedException or PathTooLongException)
            {
                throw bad("config_server", want);
            }
            if (!IsFetchable(address)) throw bad("config_server", want);
        }
        return address.EndsWith('/') ? address : address + "/";
    }

    /// <summary>
    /// An http or https address, or a <c>file:</c> address of an absolute path on this machine: no host part
    /// (<c>file://localhost/</c>, <c>file://server/share/</c>) and no path this system cannot take as absolute
    /// (<c>file:///C:/</c> outside Windows, a NUL in the path).
    /// </summary>
    public static bool IsFetchable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps
            || (u.IsFile && !u.IsUnc && u.Host.Length == 0 && !u.LocalPath.Contains('\0') && Path.IsPathFullyQualified(u.LocalPath)));

    /// <summary>A JSON object of remote parameter name → text (a parameters document), or null when it is not one.</summary>
    public static Dictionary<string, string>? ParseParams(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (prop.Value.ValueKind != JsonValueKind.String) return null;
                map[prop.Name] = prop.Value.GetString()!;
            }
            return map;
        }
        // Not JSON, or a text holding half of a character pair.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private static Dictionary<string, string> StringMap(JsonElement e, string member, Func<string, string, HostFileException> bad)
    {
        if (e.ValueKind != JsonValueKind.Object) throw bad(member, "an object of texts");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var prop in e.EnumerateObject())
        {
            var name = Name(prop, member, bad);
            if (prop.Value.ValueKind != JsonValueKind.String) throw bad(member + "." + name, "a text");
            map[name] = Text(prop.Value, member + "." + name, bad);
        }
        return map;
    }

    private static List<string> StringList(JsonElement e, string member, Func<string, string, HostFileException> bad)
    {
        if (e.ValueKind != JsonValueKind.Array) throw bad(member, "an array of texts");
        var list = new List<string>();
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw bad(member, "an array of texts");
            list.Add(Text(item, member, bad));
        }
        return list;
    }

    private static string? OptionalString(JsonElement e, string member, Func<string, string, HostFileException> bad)
    {
        if (!e.TryGetProperty(member, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw bad(member, "a text");
        return Text(v, member, bad);
    }

    /// <summary>What a text with half of a character pair is told it must be.</summary>
    private const string Pairs = "whole characters (a \\uD800 to \\uDFFF escape must be one of a pair)";

    /// <summary>
    /// A JSON string's value. An escaped half of a character pair without its other half (<c>"\ud800"</c>) is valid
    /// JSON but no text; it is refused as a member of the wrong type is.
    /// </summary>
    private static string Text(JsonElement v, string member, Func<string, string, HostFileException> bad)
    {
        try { return v.GetString()!; }
        catch (InvalidOperationException) { throw bad(member, "a text of " + Pairs); }
    }

    /// <summary>A member's name, refused like a text when it holds half of a character pair.</summary>
    private static string Name(JsonProperty p, string parent, Func<string, string, HostFileException> bad)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { throw bad(parent, "an object whose names are of " + Pairs); }
    }

    private static double OptionalNumber(JsonElement e, string member, Func<string, string, HostFileException> bad, double def, double min, double max)
    {
        if (!e.TryGetProperty(member, out var v)) return def;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || double.IsNaN(d) || d < min || d > max)
            throw bad(member, "a number from " + min + " to " + max);
        return d;
    }

    private static Dictionary<string, NetworkBehaviour> NetworkMap(JsonElement e, Func<string, string, HostFileException> bad)
    {
        if (e.ValueKind != JsonValueKind.Object) throw bad("networks", "an object");
        var map = new Dictionary<string, NetworkBehaviour>(StringComparer.Ordinal);
        foreach (var prop in e.EnumerateObject())
        {
            var n = prop.Value;
            var key = Name(prop, "networks", bad);
            string m = "networks." + key;
            if (n.ValueKind != JsonValueKind.Object) throw bad(m, "an object");
            bool? supported = null;
            if (n.TryGetProperty("supported", out var sup))
            {
                if (sup.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw bad(m + ".supported", "true or false");
                supported = sup.GetBoolean();
            }
            var behaviour = new NetworkBehaviour
            {
                fill = OptionalNumber(n, "fill", (x, w) => bad(m + "." + x, w), 1, 0, 1),
                load_seconds = OptionalNumber(n, "load_seconds", (x, w) => bad(m + "." + x, w), 1, 0, 3600),
                error = OptionalString(n, "error", (x, w) => bad(m + "." + x, w)) ?? "No fill",
                auto_close_seconds = n.TryGetProperty("auto_close_seconds", out _)
                    ? OptionalNumber(n, "auto_close_seconds", (x, w) => bad(m + "." + x, w), 0, 0, 3600) : null,
                ready_seconds = OptionalNumber(n, "ready_seconds", (x, w) => bad(m + "." + x, w), 2, 0, 3600),
                video_seconds = OptionalNumber(n, "video_seconds", (x, w) => bad(m + "." + x, w), 5, 0.1, 3600),
                result = OptionalString(n, "result", (x, w) => bad(m + "." + x, w)) ?? "finished",
                supported = supported ?? true,
            };
            if (behaviour.result is not ("finished" or "skipped" or "failed")) throw bad(m + ".result", "\"finished\", \"skipped\" or \"failed\"");
            map[key] = behaviour;
        }
        return map;
    }

    private static string OneLine(string s) => Hollerun.Engine.Core.MessageText.OneLine(s);
}
