/*
 * Turns a text script into steps stamped with frame numbers and replays them on the world's input
 * and user interface. Load reads the file and hands its lines to Parse, which checks them in order
 * and throws a UsageException at the first bad one, so an instance exists only for a script that
 * parsed completely. The steps are sorted by frame, and Apply walks them with a cursor that only
 * moves forward. Apply therefore has to be called with frame numbers that do not go down, and one
 * instance plays its script once.
 */
using Hollerun.Desktop.Host;

namespace Hollerun.Desktop.Automation;

public enum ScriptAction { KeyDown, KeyUp, Click, Quit, Background }

/// <summary>
/// Key matters only for the two key actions, Target only for Click and Seconds only for Background;
/// the other steps carry KeyCode.None, an empty string or 0 there. Line counts from 1, as messages
/// show it.
/// </summary>
public readonly record struct ScriptStep(int Frame, ScriptAction Action, KeyCode Key, string Target, int Line, double Seconds = 0);

/// <summary>
/// An automation script: <c>FRAME key NAME down|up</c>, <c>FRAME click OBJECTNAME</c>, <c>FRAME background SECONDS</c>,
/// <c>FRAME quit</c>.
/// </summary>
public sealed class InputScript
{
    private readonly List<ScriptStep> steps;
    /// <summary>
    /// Index of the first step not yet applied. Apply alone advances it, and nothing sets it back.
    /// </summary>
    private int next;

    private readonly string name;
    /// <summary>
    /// The script's lines as read, blanks and comments included, so that a step's Line minus 1
    /// finds its text for a warning.
    /// </summary>
    private readonly IReadOnlyList<string> lines;

    private InputScript(List<ScriptStep> steps, string name, IReadOnlyList<string> lines)
    {
        this.steps = steps;
        this.name = name;
        this.lines = lines;
    }

    /// <summary>Where warnings about the script go (stderr; tests may read them).</summary>
    public TextWriter Warnings { get; set; } = Console.Error;

    public IReadOnlyList<ScriptStep> Steps => steps;

    /// <summary>
    /// Lookup ignores case, and several spellings may give one key: "esc", "Escape" and "BACK" all
    /// press Escape.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, KeyCode> KeyNames = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase)
    {
        ["Escape"] = KeyCode.Escape, ["Esc"] = KeyCode.Escape, ["Back"] = KeyCode.Escape,
        ["Space"] = KeyCode.Space, ["Return"] = KeyCode.Return, ["Enter"] = KeyCode.Return,
        ["Up"] = KeyCode.UpArrow, ["UpArrow"] = KeyCode.UpArrow, ["Down"] = KeyCode.DownArrow, ["DownArrow"] = KeyCode.DownArrow,
        ["Left"] = KeyCode.LeftArrow, ["LeftArrow"] = KeyCode.LeftArrow, ["Right"] = KeyCode.RightArrow, ["RightArrow"] = KeyCode.RightArrow,
        ["F11"] = KeyCode.F11, ["Alt"] = KeyCode.LeftAlt, ["LeftAlt"] = KeyCode.LeftAlt, ["RightAlt"] = KeyCode.RightAlt,
        ["P"] = KeyCode.P, ["R"] = KeyCode.R, ["A"] = KeyCode.A, ["D"] = KeyCode.D, ["S"] = KeyCode.S, ["W"] = KeyCode.W,
    };

    /// <summary>The largest script read; a script is a regular file of at most this size.</summary>
    public const long MaxBytes = 1024 * 1024;

    public static InputScript Load(string path)
    {
        string[] lines;
        // Splitting at the line feed and trimming the carriage return gives the same lines for
        // both line-ending styles. A final line break leaves one empty last line, which Parse
        // skips.
        try { lines = RegularFile.ReadAllText(path, MaxBytes).Split('\n').Select(l => l.TrimEnd('\r')).ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException("cannot read input script " + path + ": " + e.Message);
        }
        return Parse(lines, path);
    }

    public static InputScript Parse(IReadOnlyList<string> lines, string name = "script")
    {
        var steps = new List<ScriptStep>();
        for (int i = 0; i < lines.Count; i++)
        {
            var raw = lines[i];
            var text = raw.Trim();
            // Skipped lines still count towards lineNo. A # counts only at the start of a line: "5
            // quit # end" splits into four parts and is refused.
            if (text.Length == 0 || text.StartsWith('#')) continue;
            var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            int lineNo = i + 1;
            UsageException Bad(string why) => new(name + ":" + lineNo + ": " + Clip(why) + ": '" + Clip(raw) + "'");
            // NumberStyles.None takes digits alone, so "-1", "+5" and "1,000" fail, as does a
            // number too big for an int. Zero parses and is caught by the second test.
            if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frame) || frame <= 0)
                throw Bad("a step starts with a frame number from 1");
            if (parts.Length < 2) throw Bad("missing action");
            switch (parts[1].ToLowerInvariant())
            {
                case "key":
                    if (parts.Length != 4) throw Bad("expected FRAME key NAME down|up");
                    if (!KeyNames.TryGetValue(parts[2], out var key)) throw Bad("unknown key " + parts[2]);
                    var dir = parts[3].ToLowerInvariant();
                    if (dir is not ("down" or "up")) throw Bad("expected down or up");
                    steps.Add(new ScriptStep(frame, dir == "down" ? ScriptAction.KeyDown : ScriptAction.KeyUp, key, "", lineNo));
                    break;
                case "click":
                    if (parts.Length < 3) throw Bad("expected FRAME click OBJECTNAME");
                    // Object names may contain spaces: "30 click Play Button" gives the target
                    // "Play Button". A run of spaces inside the name comes out as one.
                    steps.Add(new ScriptStep(frame, ScriptAction.Click, KeyCode.None, string.Join(' ', parts.Skip(2)), lineNo));
                    break;
                case "background":
                    {
                        if (parts.Length != 3) throw Bad("expected FRAME background SECONDS");
                        // With only a decimal point allowed, "2.5" passes while "-1" and "1e3"
                        // fail, which is why no lower bound is tested. "NaN" and "Infinity" do
                        // parse, so the finite test has to turn them down.
                        if (!double.TryParse(parts[2], System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var secs)
                            || !double.IsFinite(secs) || secs > 10_000_000)
                            throw Bad("expected a number of seconds from 0 to 10000000");
                        steps.Add(new ScriptStep(frame, ScriptAction.Background, KeyCode.None, "", lineNo, secs));
                        break;
                    }
                case "quit":
                    if (parts.Length != 2) throw Bad("expected FRAME quit");
                    steps.Add(new ScriptStep(frame, ScriptAction.Quit, KeyCode.None, "", lineNo));
                    break;
                default:
                    throw Bad("unknown action " + parts[1]);
            }
        }
        // Steps of one frame keep their order in the file.
        var ordered = steps.Select((s, idx) => (s, idx)).OrderBy(p => p.s.Frame).ThenBy(p => p.idx).Select(p => p.s).ToList();
        return new InputScript(ordered, name, lines);
    }

    /// <summary>The longest piece of a script line a message echoes.</summary>
    public const int EchoChars = 80;

    /// <summary>A piece of a script line as a message shows it: at most <see cref="EchoChars"/> characters, on one line.</summary>
    public static string Clip(string text) => MessageText.Clip(text, EchoChars);

    /// <summary>
    /// Applies the steps of <paramref name="frame"/>; returns false when one of them is quit. A background step calls
    /// <paramref name="background"/> with its seconds.
    /// </summary>
    public bool Apply(int frame, World world, Action<double>? background = null)
    {
        bool keepGoing = true;
        // Comparing with <= catches up on frames the caller skipped: with steps at 10 and 12, a
        // call for 9 and then one for 12 applies both, in order.
        while (next < steps.Count && steps[next].Frame <= frame)
        {
            var s = steps[next++];
            switch (s.Action)
            {
                case ScriptAction.KeyDown: world.Input.SetKey(s.Key, true); break;
                case ScriptAction.KeyUp: world.Input.SetKey(s.Key, false); break;
                case ScriptAction.Click:
                    if (!world.Ui.Click(s.Target))
                    {
                        world.Log.Warning("input line " + s.Line + ": nothing to click named " + s.Target);
                        // The run goes on; the script's author learns which line missed.
                        var line = s.Line >= 1 && s.Line <= lines.Count ? lines[s.Line - 1].Trim() : "";
                        Warnings.WriteLine("hollerun: warning: " + name + ":" + s.Line + ": no active object named " + Clip(s.Target) +
                                           " can be clicked at frame " + frame + " ('" + Clip(line) + "')");
                    }
                    else world.Log.Info("input: click " + s.Target);
                    break;
                case ScriptAction.Background:
                    world.Log.Info("input: background " + s.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
                    // Runs inside the loop, so later steps wait until the callback returns.
                    // Without a callback the step is only logged.
                    background?.Invoke(s.Seconds);
                    break;
                // Quit does not leave the loop: steps that are due after it in the same call are
                // still applied before false is returned.
                case ScriptAction.Quit: keepGoing = false; break;
            }
        }
        return keepGoing;
    }
}
