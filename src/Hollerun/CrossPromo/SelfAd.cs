using System.Collections;
using System.Globalization;
using System.Text.Json;
using Hollerun.Data;
using Hollerun.Util;

namespace Hollerun.CrossPromo;

/// <summary>
/// The cross-promotion service: fetches the catalogue of our other apps once per run, keeps its gift icons and
/// apps (portrait and landscape), has their pictures cached, and draws what to show.
/// </summary>
public sealed class SelfAd : Singleton<SelfAd>
{
    /// <summary>A catalogue larger than this is not read.</summary>
    public const int MaxCatalogueBytes = 256 * 1024;

    /// <summary>Gift icons and apps a catalogue may list; later ones are ignored.</summary>
    public const int MaxIcons = 32;
    public const int MaxApps = 32;

    private List<SelfAdIconData> selfAdIconList = new();
    private List<SelfAdUnitData> portraitSelfAdUnitList = new();
    private List<SelfAdUnitData> landscapeSelfAdUnitList = new();
    private bool showAd;
    private string confUrl = "";

    private int lastShowState = -1;

    // The fetch tests for its answer every 0.1 s of game time; one wait object serves every test.
    private static readonly WaitForSeconds PollWait = new(0.1f);
    private bool fetchDone;

    /// <summary>A fetch has ended: taken over, failed or refused (tests).</summary>
    internal bool FetchDone => fetchDone;

    internal IReadOnlyList<SelfAdIconData> Icons => selfAdIconList;
    internal IReadOnlyList<SelfAdUnitData> Portraits => portraitSelfAdUnitList;
    internal IReadOnlyList<SelfAdUnitData> Landscapes => landscapeSelfAdUnitList;
    internal bool ShowSwitch => showAd;

    /// <summary>The catalogue document as the server sends it.</summary>
    public sealed class JsonSelfAd
    {
        public string? show;
        public List<string>? icon;
        public List<JsonSelfAdJsonApp>? app;

        /// <summary>
        /// Reads a catalogue in document order. Everything after the first place that cannot be read (a member of
        /// the wrong type, an entry that is not text) is left out, as if the document ended there. Null when the
        /// text is not a JSON object; <paramref name="problem"/> then says why.
        /// </summary>
        public static JsonSelfAd? Read(string text, out string? problem)
        {
            problem = null;
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            JsonDocument document;
            try { document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 }); }
            catch (JsonException e)
            {
                problem = "not JSON: " + SelfAdDefine.Clip(e.Message.Replace('\n', ' '), 160);
                return null;
            }
            using (document)
            {
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    problem = root.ValueKind == JsonValueKind.Null ? "the document is null" : "the document is not an object";
                    return null;
                }
                var doc = new JsonSelfAd();
                var notes = new List<string>();
                ReadInto(root, doc, notes);
                if (notes.Count > 0) problem = string.Join("; ", notes);
                return doc;
            }
        }

        private static void ReadInto(JsonElement root, JsonSelfAd doc, List<string> notes)
        {
            if (root.TryGetProperty("show", out var show))
            {
                if (show.ValueKind != JsonValueKind.String) { notes.Add("\"show\" is not a text"); return; }
                if (!TryText(show, out doc.show)) { notes.Add("\"show\" " + HalfPair); return; }
            }
            if (!root.TryGetProperty("icon", out var icons)) return;
            if (!StringList(icons, MaxIcons, "icon", notes, out var iconList, out bool iconsWhole)) { notes.Add("\"icon\" is not an array"); return; }
            doc.icon = iconList;
            if (!iconsWhole) return;
            if (!root.TryGetProperty("app", out var apps)) return;
            if (apps.ValueKind != JsonValueKind.Array) { notes.Add("\"app\" is not an array"); return; }
            doc.app = new List<JsonSelfAdJsonApp>();
            foreach (var item in apps.EnumerateArray())
            {
                if (doc.app.Count >= MaxApps) { notes.Add("only the first " + MaxApps + " apps are read"); return; }
                if (item.ValueKind != JsonValueKind.Object) { notes.Add("app " + doc.app.Count + " is not an object"); return; }
                var app = JsonSelfAdJsonApp.Read(item, notes, doc.app.Count);
                doc.app.Add(app);
                if (app.portrait_pic is null || app.lanscape_pic is null) return;
            }
        }

        /// <summary>
        /// An array of texts, cut before the first item that is not one (<paramref name="whole"/> false) and after
        /// <paramref name="max"/> items; false when the member is not an array.
        /// </summary>
        internal static bool StringList(JsonElement e, int max, string member, List<string> notes, out List<string> list, out bool whole)
        {
            list = new List<string>();
            whole = true;
            if (e.ValueKind != JsonValueKind.Array) return false;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                {
                    notes.Add("\"" + member + "\" item " + list.Count + " is not a text");
                    whole = false;
                    return true;
                }
                if (list.Count >= max)
                {
                    notes.Add("only the first " + max + " \"" + member + "\" items are read");
                    return true;
                }
                // A name with half of a character pair is kept as it is written, so that the name checks refuse it
                // (logged and skipped) while the entries after it are read.
                list.Add(TryText(item, out var text) ? text! : Escaped(item));
            }
            return true;
        }

        /// <summary>Why a text is refused when it holds an escaped half of a character pair (<c>"\ud800"</c>).</summary>
        internal const string HalfPair = "holds half of a character pair (a \\uD800 to \\uDFFF escape without its other half)";

        /// <summary>A JSON string's value; false when it holds half of a character pair, which is valid JSON but no text.</summary>
        internal static bool TryText(JsonElement e, out string? value)
        {
            try
            {
                value = e.GetString();
                return true;
            }
            catch (InvalidOperationException)
            {
                value = null;
                return false;
            }
        }

        /// <summary>A JSON string's value with every escape taken as written, a lone half of a character pair included.</summary>
        internal static string Escaped(JsonElement e)
        {
            var raw = e.GetRawText();
            var sb = new System.Text.StringBuilder(raw.Length);
            // The parser has checked the escapes: each is complete.
            for (int i = 1; i < raw.Length - 1; i++)
            {
                char c = raw[i];
                if (c != '\\') { sb.Append(c); continue; }
                char n = raw[++i];
                switch (n)
                {
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        sb.Append((char)int.Parse(raw.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                        i += 4;
                        break;
                    default: sb.Append(n); break;
                }
            }
            return sb.ToString();
        }
    }

    /// <summary>One app of the catalogue.</summary>
    public sealed class JsonSelfAdJsonApp
    {
        public List<string>? portrait_pic;
        public List<string>? lanscape_pic;
        public string? url;
        public int priority;
        public string? id;
        public string? title;
        public string? desc;

        /// <summary>
        /// An app whose store link, priority, id, title or description cannot be read keeps no portrait list, so
        /// that nothing of it is added; a picture list with an item that is not a text counts as absent.
        /// </summary>
        internal static JsonSelfAdJsonApp Read(JsonElement e, List<string> notes, int index)
        {
            var app = new JsonSelfAdJsonApp();
            string where = "app " + index;
            foreach (var (member, set) in new (string, Action<string?>)[]
                     { ("url", v => app.url = v), ("id", v => app.id = v), ("title", v => app.title = v), ("desc", v => app.desc = v) })
            {
                if (!e.TryGetProperty(member, out var v)) continue;
                if (v.ValueKind != JsonValueKind.String)
                {
                    notes.Add(where + ": a text member is of another type");
                    return app;
                }
                if (!JsonSelfAd.TryText(v, out var text))
                {
                    notes.Add(where + ": \"" + member + "\" " + JsonSelfAd.HalfPair + "; nothing of the app is added");
                    return app;
                }
                set(text);
            }
            if (e.TryGetProperty("priority", out var p))
            {
                if (p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out app.priority))
                {
                    notes.Add(where + ": \"priority\" is not a 32-bit whole number");
                    return app;
                }
            }
            app.portrait_pic = Pictures(e, "portrait_pic", notes, where);
            if (app.portrait_pic is null) return app;
            app.lanscape_pic = Pictures(e, "lanscape_pic", notes, where);
            return app;
        }

        private static List<string>? Pictures(JsonElement e, string member, List<string> notes, string where)
        {
            if (!e.TryGetProperty(member, out var v)) return null;
            if (!JsonSelfAd.StringList(v, SelfAdUnitData.MaxPictures, where + " " + member, notes, out var list, out bool whole))
            {
                notes.Add(where + ": \"" + member + "\" is not an array");
                return null;
            }
            return whole ? list : null;
        }
    }

    // ----- fetch and parse -----

    public void Init(string confUrl)
    {
        this.confUrl = confUrl;
        StartCoroutine(FetchConfig());
    }

    public IEnumerator FetchConfig()
    {
        try
        {
            var steps = Fetching();
            while (steps.MoveNext()) yield return steps.Current;
        }
        finally
        {
            fetchDone = true;
        }
    }

    private IEnumerator Fetching()
    {
        var address = (string.IsNullOrEmpty(confUrl) ? SelfAdDefine.conf_url + Ads.AdSdk.PackageName + ".conf" : confUrl) +
                      "?r=" + Utils.GetUnixTime().ToString(CultureInfo.InvariantCulture);
        Debug.Log("FetchConfig url: " + address);
        var request = WebRequest.Get(address);
        while (!request.isDone) yield return PollWait;
        if (request.error is not null || request.bytes.Length == 0)
        {
            Debug.Log("FetchConfig error: " + (request.error ?? "empty response"));
            yield break;
        }
        var bytes = request.bytes;
        if (bytes.Length > MaxCatalogueBytes)
        {
            Debug.LogWarning("FetchConfig: the catalogue has " + bytes.Length + " bytes, more than " + MaxCatalogueBytes + "; not read");
            yield break;
        }
        // Reading the document, and looking its pictures up in the cache, is left to a worker; the frame only polls.
        var read = Workers.Run(() =>
        {
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            var doc = JsonSelfAd.Read(text, out var problem);
            var known = doc is null ? null : SelfAdFetch.LookUp(Addresses(doc));
            return (text, doc, problem, known);
        });
        while (!read.IsCompleted) yield return null;
        if (!read.IsCompletedSuccessfully)
        {
            var failure = read.Exception?.InnerException;
            Debug.LogWarning("FetchConfig: the catalogue could not be read (" + failure?.GetType().Name + ": " + SelfAdDefine.Clip(failure?.Message, 160) + "); nothing of it is used");
            yield break;
        }
        var (received, document, why, cached) = read.Result;
        Debug.Log("FetchConfig text: " + SelfAdDefine.Clip(received, 2000));
        if (why is not null) Debug.LogWarning("FetchConfig: " + why);
        if (document is null) yield break;
        // All in this frame: no frame ever sees half a catalogue (a gift icon chosen from the first entries only).
        ApplyCatalogue(document, cached);
    }

    /// <summary>The addresses of the icons and pictures a catalogue names, as its entries will ask for them.</summary>
    private static IEnumerable<string> Addresses(JsonSelfAd doc)
    {
        if (doc.icon is null) yield break;
        foreach (var entry in doc.icon)
            if (SelfAdDefine.IsUsableFileName(FirstField(entry))) yield return SelfAdIconData.AddressOf(FirstField(entry));
        if (doc.app is null) yield break;
        foreach (var app in doc.app)
            foreach (var list in new[] { app.portrait_pic, app.lanscape_pic })
                if (list is not null)
                    for (int i = 0; i < list.Count && i < SelfAdUnitData.MaxPictures; i++)
                        if (SelfAdDefine.IsUsableFileName(FirstField(list[i]))) yield return SelfAdUnitAsset.AddressOf(FirstField(list[i]));
    }

    private static string FirstField(string entry)
    {
        int comma = entry.IndexOf(',', StringComparison.Ordinal);
        return comma < 0 ? entry : entry[..comma];
    }

    /// <summary>
    /// Takes over a read catalogue at once, in document order, stopping at the first entry it cannot use.
    /// <paramref name="cached"/>, when given, is what the cache held for its addresses a moment before.
    /// </summary>
    internal void ApplyCatalogue(JsonSelfAd doc, IReadOnlyDictionary<string, string>? cached = null)
    {
        SelfAdFetch.Known = cached;
        try { TakeOver(doc); }
        finally { SelfAdFetch.Known = null; }
    }

    private void TakeOver(JsonSelfAd doc)
    {
        showAd = doc.show == "true";
        selfAdIconList.Clear();
        if (doc.icon is null) return;
        foreach (var entry in doc.icon)
        {
            var fields = entry.Split(',');
            int priority = 1;
            if (fields.Length >= 2 && !TryPriority(fields[1], out priority))
            {
                Debug.LogWarning("FetchConfig: malformed priority in icon entry \"" + SelfAdDefine.Clip(entry, 120) + "\"; the catalogue stops here");
                return;
            }
            var id = fields.Length >= 3 ? fields[2] : "";
            Debug.Log("FetchConfig icon = " + SelfAdDefine.Clip(fields[0], 120) + ", priority = " + priority);
            var data = new SelfAdIconData(fields[0], priority, id);
            data.FetchPicture();
            selfAdIconList.Add(data);
        }
        if (doc.app is null) return;
        foreach (var app in doc.app)
        {
            if (app.portrait_pic is null) return;
            Debug.Log("FetchConfig app portrait_pic = " + app.portrait_pic.Count + ", url = " + SelfAdDefine.Clip(app.url, 200) +
                      ", priority = " + app.priority + ", id = " + SelfAdDefine.Clip(app.id, 120));
            var portrait = new SelfAdUnitData(app.portrait_pic, app.url, app.priority, app.id, app.title, app.desc);
            if (portrait.parseStopped) return;
            portraitSelfAdUnitList.Add(portrait);
            if (app.lanscape_pic is null) return;
            var landscape = new SelfAdUnitData(app.lanscape_pic, app.url, app.priority, app.id, app.title, app.desc);
            if (landscape.parseStopped) return;
            landscapeSelfAdUnitList.Add(landscape);
        }
    }

    /// <summary>A decimal 32-bit whole number, blanks around it and a sign allowed; anything else is malformed.</summary>
    internal static bool TryPriority(string field, out int value) =>
        int.TryParse(field, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value);

    // ----- choice -----

    /// <summary>
    /// The candidate whose running total first exceeds a uniform r in [0, total) (r is 0 when the total is not
    /// positive); null when there is none. Totals are summed wide so that large weights cannot wrap around.
    /// </summary>
    internal static T? WeightedDraw<T>(List<KeyValuePair<long, T>> pairs, long total) where T : class
    {
        if (pairs.Count == 0) return null;
        long r = total <= 0 ? 0 : total <= int.MaxValue ? Utils.GetRandomInt((int)total) : Utils.rng.NextInt64(total);
        T? result = null;
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            if (pairs[i].Key <= r) break;
            result = pairs[i].Value;
        }
        return result;
    }

    public bool IsShowAd()
    {
        if (!showAd) return false;
        bool iconReady = false, portraitReady = false;
        for (int i = 0; i < selfAdIconList.Count && !iconReady; i++) iconReady = selfAdIconList[i].IsLoaded();
        for (int i = 0; i < portraitSelfAdUnitList.Count && !portraitReady; i++) portraitReady = portraitSelfAdUnitList[i].IsLoaded();
        // Asked every frame by a waiting gift icon: the line is written when the answer changes.
        int state = (iconReady ? 1 : 0) | (portraitReady ? 2 : 0);
        if (state != lastShowState)
        {
            lastShowState = state;
            Debug.Log("IsShowAd iconReady = " + (iconReady ? "True" : "False") + ", portraitReady = " + (portraitReady ? "True" : "False"));
        }
        return iconReady && portraitReady;
    }

    public SelfAdIconData? GetRandomIcon()
    {
        var pairs = new List<KeyValuePair<long, SelfAdIconData>>();
        long total = 0;
        foreach (var icon in selfAdIconList)
        {
            Debug.Log("GetRandomIcon " + SelfAdDefine.Clip(icon.icon, 80) + " isLoaded = " + (icon.isLoaded ? "True" : "False") + ", total = " + total);
            if (!icon.IsLoaded()) continue;
            if (icon.id.Length > 0 &&
                (GetAdUnitByBundleId(icon.id, portraitSelfAdUnitList) is null || GetAdUnitByBundleId(icon.id, landscapeSelfAdUnitList) is null))
                continue;
            total += icon.priority;
            pairs.Add(new KeyValuePair<long, SelfAdIconData>(total, icon));
        }
        return WeightedDraw(pairs, total);
    }

    public SelfAdUnitData? GetAdUnitByBundleId(string bundleId, List<SelfAdUnitData> selfAdUnitList)
    {
        foreach (var unit in selfAdUnitList)
            if (unit.IsLoaded() && string.Equals(unit.id, bundleId, StringComparison.Ordinal)) return unit;
        return null;
    }

    public SelfAdUnitData? GetRandomAdUnit(List<SelfAdUnitData> selfAdUnitList)
    {
        var pairs = new List<KeyValuePair<long, SelfAdUnitData>>();
        long total = 0;
        foreach (var unit in selfAdUnitList)
        {
            bool ready = unit.IsLoaded();
            if (ready)
            {
                total += unit.priority;
                pairs.Add(new KeyValuePair<long, SelfAdUnitData>(total, unit));
            }
            Debug.Log("GetRandomAdUnit " + SelfAdDefine.Clip(unit.id, 80) + " IsLoaded = " + (ready ? "True" : "False") + ", total = " + total);
        }
        return WeightedDraw(pairs, total);
    }

    public SelfAdUnit? GetAvaiableAd(string adType, bool portrait)
    {
        Debug.Log("GetAvaiableAd " + adType + " portrait entries = " + portraitSelfAdUnitList.Count);
        var entry = GetRandomAdUnit(portrait ? portraitSelfAdUnitList : landscapeSelfAdUnitList);
        return entry?.GetAdAsset(adType);
    }

    public SelfAdUnit? GetAvaiableAd(SelfAdIconData iconData, bool portrait)
    {
        var list = portrait ? portraitSelfAdUnitList : landscapeSelfAdUnitList;
        var entry = iconData.id.Length == 0 ? GetRandomAdUnit(list) : GetAdUnitByBundleId(iconData.id, list);
        return entry?.GetAdAsset(iconData.icon);
    }
}
