using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Hollerun.Tests.Game;

/// <summary>
/// Everything a scene holds, as lines of text that compare across two worlds: every object (by its path of names and
/// places), its active flag and place, every component in the world's order with every field of it (public or not,
/// its base types' included), references to scene objects written as their paths, delegates as their methods and
/// targets, lists element by element. What differs between two builds of the same scene by nature (object ids, the
/// order numbers the world hands out, the caches' change counters) is left out.
/// </summary>
public static class SceneTable
{
    private static readonly HashSet<string> Skipped = new(StringComparer.Ordinal)
    {
        "<InstanceId>k__BackingField", "stamp", "kept", "parked", "keptPiece", "version", "registered",
    };

    public static List<string> Of(World world)
    {
        var lines = new List<string>();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i].transform, "/" + roots[i].name + "#" + i, lines);
        lines.Add("ads' canvas " + Describe(Hollerun.Ads.AdSdk.Instance?.LiveCanvas, 0));
        // The order the frame updates them in.
        var all = world.AllComponents;
        for (int i = 0; i < all.Count; i++) lines.Add("order " + i + " " + PathOf(all[i].gameObject) + ":" + all[i].GetType().Name);
        return lines;
    }

    /// <summary>The first lines that differ, for a failure message; empty when the tables are the same.</summary>
    public static string Difference(List<string> a, List<string> b)
    {
        var sb = new StringBuilder();
        int n = Math.Max(a.Count, b.Count), shown = 0;
        for (int i = 0; i < n && shown < 12; i++)
        {
            string x = i < a.Count ? a[i] : "(none)", y = i < b.Count ? b[i] : "(none)";
            if (x == y) continue;
            sb.Append("line ").Append(i).Append(":\n  ").Append(Cut(x)).Append("\n  ").Append(Cut(y)).Append('\n');
            shown++;
        }
        return sb.ToString();
    }

    private static string Cut(string line) => line.Length <= 400 ? line : line[..400] + "...";

    private static void Visit(Transform t, string path, List<string> lines)
    {
        var go = t.gameObject;
        lines.Add(path + " active=" + go.activeSelf + " destroyed=" + go.IsDestroyed + " at=" + V(t.localPosition) + " scale=" + V(t.localScale));
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            string head = path + ":" + c.GetType().Name + "#" + i;
            for (var type = c.GetType(); type is not null && type != typeof(EngineObject); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (Skipped.Contains(f.Name)) continue;
                    var value = f.GetValue(c);
                    // A component's routines are told by those still running: the list itself is made on the first one.
                    if (f.Name == "routines" && type == typeof(Component))
                        value = ((List<Routine>?)value)?.Count(r => !r.IsDone) ?? 0;
                    // The first canvas the ad service was handed is the live one or a destroyed one: what it does with it
                    // is what it does with the live canvas (below).
                    if (c is Hollerun.Ads.AdSdk && f.Name == nameof(Hollerun.Ads.AdSdk.canvasGo)) value = null;
                    lines.Add(head + "." + type.Name + "." + f.Name + " = " + Describe(value, 0));
                }
        }
        for (int i = 0; i < t.children.Count; i++) Visit(t.children[i], path + "/" + t.children[i].name + "#" + i, lines);
    }

    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t is not null; t = t.parent)
        {
            int at = t.parent is null ? IndexOf(go.World.Roots, t.gameObject) : t.parent.children.IndexOf(t);
            parts.Add(t.name + "#" + at);
        }
        parts.Reverse();
        return "/" + string.Join("/", parts);
    }

    private static int IndexOf(IReadOnlyList<GameObject> roots, GameObject go)
    {
        for (int i = 0; i < roots.Count; i++) if (roots[i] == go) return i;
        return -1;
    }

    private static string V(System.Numerics.Vector3 v) => F(v.X) + "," + F(v.Y) + "," + F(v.Z);

    private static string F(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    private static string Describe(object? value, int depth)
    {
        switch (value)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case float f: return F(f);
            case double d: return BitConverter.DoubleToInt64Bits(d).ToString("x16", CultureInfo.InvariantCulture);
            case bool or int or long or short or byte or char or uint or ulong or Enum: return Convert.ToString(value, CultureInfo.InvariantCulture)!;
            case GameObject go: return "object " + PathOf(go) + (go.IsDestroyed ? " destroyed" : "");
            case Transform tr: return "transform " + PathOf(tr.gameObject);
            case Component c: return "component " + c.GetType().Name + " of " + PathOf(c.gameObject) + (c.IsDestroyed ? " destroyed" : "");
            case Delegate del:
                return "delegate " + del.Method.DeclaringType?.Name + "." + del.Method.Name + " on " +
                       (del.Target is EngineObject eo ? Describe(eo, depth + 1) : del.Target?.GetType().Name ?? "static");
            case Sprite sp: return "sprite " + sp.name;
            case Texture2D tx: return "texture " + tx.name;
            case AudioClip clip: return "clip " + clip.name;
            case Routine r: return "routine done=" + r.IsDone;
        }
        var type = value.GetType();
        if (depth > 3) return type.Name;
        if (value is IEnumerable items && (type.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false))
        {
            var sb = new StringBuilder(type.Name).Append('[');
            int n = 0;
            foreach (var item in items)
            {
                if (n++ > 0) sb.Append(", ");
                sb.Append(Describe(item, depth + 1));
            }
            return sb.Append(']').ToString();
        }
        if (type.IsPrimitive) return Convert.ToString(value, CultureInfo.InvariantCulture)!;
        // The game's own objects and the controls' listener lists are read field by field; the engine's services, the
        // physics library's and the runtime's objects are named only.
        bool own = type.Assembly == typeof(HollerunGame).Assembly || (type.IsGenericType ? type.GetGenericTypeDefinition() == typeof(UiEvent<>) : type == typeof(UiEvent))
                   || type.IsValueType;
        if (!own) return type.Name;
        var fields = new StringBuilder(type.Name).Append('{');
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                fields.Append(f.Name).Append('=').Append(Describe(f.GetValue(value), depth + 1)).Append(' ');
        return fields.Append('}').ToString();
    }
}
