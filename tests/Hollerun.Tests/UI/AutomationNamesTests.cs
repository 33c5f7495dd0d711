/*
 * Compares the README's table of clickable names with the controls that can really be used on each
 * screen, in both directions. Documented parses the table into name sets by screen, while
 * ScreensByName brings up each screen in a world of its own and says which object its controls lie
 * under. The keys of ScreensByName drive the theory, so a new screen needs an entry there and a
 * README row whose first cell yields the same key.
 */
using System.Text.RegularExpressions;

namespace Hollerun.Tests.UI;

/// <summary>The README's list of clickable names, screen by screen, against the real screens.</summary>
public partial class AutomationNamesTests
{
    /// <summary>
    /// Group 1 is the name between backticks and group 2 the asterisk that may follow it. Only
    /// letters match, so a name with a digit in it is not picked up.
    /// </summary>
    [GeneratedRegex("`([A-Za-z]+)`(\\*?)")]
    private static partial Regex Name();

    /// <summary>The README's table: screen → (names always there, names there only sometimes).</summary>
    private static Dictionary<string, (HashSet<string> always, HashSet<string> sometimes)> Documented()
    {
        // The tests run from a build output folder, so the search climbs to the nearest parent
        // that holds a README.md; dir ends as null if the root is passed without one.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var lines = File.ReadAllLines(Path.Combine(dir!.FullName, "README.md"));
        int at = Array.FindIndex(lines, l => l.StartsWith("## Automation names", StringComparison.Ordinal));
        Assert.True(at >= 0, "no automation names in the README");
        var table = new Dictionary<string, (HashSet<string>, HashSet<string>)>();
        // The section ends at the next second-level heading; a deeper one, starting with ###, does
        // not end it.
        for (int i = at + 1; i < lines.Length && !lines[i].StartsWith("## ", StringComparison.Ordinal); i++)
        {
            // The outer bars give empty first and last cells: "| menu | `A` `B`* |" splits into
            // four, with the screen in cells[1] and the names in cells[2]. Shorter lines, the
            // header and the dashes are skipped.
            var cells = lines[i].Split('|', StringSplitOptions.TrimEntries);
            if (cells.Length < 4 || cells[1] is "screen" or "---" || cells[1].StartsWith("--", StringComparison.Ordinal)) continue;
            // The key is the first word of the cell plus a fixed second word for four of the
            // screens, so a cell reading "pause (in a round)" becomes "pause dialog". These keys
            // must match those of ScreensByName exactly.
            var screen = cells[1].Split(' ', '(')[0] + (cells[1].StartsWith("pause", StringComparison.Ordinal) ? " dialog"
                : cells[1].StartsWith("voice", StringComparison.Ordinal) ? " check" : cells[1].StartsWith("quit", StringComparison.Ordinal) ? " window"
                : cells[1].StartsWith("game", StringComparison.Ordinal) ? " over" : "");
            var always = new HashSet<string>();
            var sometimes = new HashSet<string>();
            foreach (Match m in Name().Matches(cells[2])) (m.Groups[2].Value == "*" ? sometimes : always).Add(m.Groups[1].Value);
            table[screen] = (always, sometimes);
        }
        return table;
    }

    /// <summary>
    /// The values are functions, so a world is launched only when its own case runs. A null root
    /// stands for the screen itself instead of a dialog or panel on it.
    /// </summary>
    private static readonly Dictionary<string, Func<(TestWorld t, string? root)>> ScreensByName = new()
    {
        ["menu"] = () => (Screens.Launch("MainMenu", Screens.Returning()), null),
        ["tutorial"] = () => (Screens.Launch("MainMenu"), "UIGuide"),
        ["voice check"] = () =>
        {
            var t = Screens.Launch("MainMenu", Screens.Returning());
            // The check needs a voice; a recording of silence will do.
            t.World.Microphone.Source = new WavFileMicrophone(new WavFile.Data(new float[44100], 1, 44100));
            t.Click("VoiceCheckButton");
            t.Step(Screens.Seconds(1));
            return (t, "UIVoiceCheck");
        },
        ["leaderboard"] = () => (Open("MainMenu", "LeaderboardButton"), "UILeaderboard"),
        ["quit window"] = () =>
        {
            var t = Screens.Launch("MainMenu", Screens.Returning());
            t.PressBack();
            t.Step(Screens.Seconds(1));
            return (t, "UIQuitWindow");
        },
        ["round"] = () => (Screens.Launch("GameScene", Screens.Returning()), null),
        ["pause dialog"] = () => (Open("GameScene", "PauseButton"), "UITipControl"),
        ["game over"] = () =>
        {
            var t = Screens.Launch("GameScene", Screens.Returning());
            var runner = t.World.FindObjectOfType<Hollerun.Game.SoundSC>()!;
            // Moving the runner down to y = -9 ends the round; the second of frames that follows
            // brings up the panel.
            runner.rb.position = new System.Numerics.Vector2(runner.rb.position.X, -9f);
            t.Step(Screens.Seconds(1));
            return (t, "GameOverPanel");
        },
    };

    private static TestWorld Open(string scene, string click)
    {
        var t = Screens.Launch(scene, Screens.Returning());
        t.Click(click);
        // Gives the dialog time to open before its controls are examined.
        t.Step(Screens.Seconds(1));
        return t;
    }

    public static TheoryData<string> ScreenNames => new(ScreensByName.Keys);

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void The_readme_names_every_control_a_script_can_click_on_each_screen(string screen)
    {
        var documented = Documented();
        Assert.True(documented.ContainsKey(screen), "the README has no row for " + screen);
        var (always, sometimes) = documented[screen];
        var (t, rootName) = ScreensByName[screen]();
        var root = rootName is null ? null : t.Named(rootName);
        // The controls that can be used now, on that screen: under the dialog or panel, or (for a screen itself)
        // outside every dialog and panel that is shown over it.
        var open = t.World.FindObjectsOfType<Hollerun.UI.UIDialog>(includeInactive: false).Select(d => d.gameObject).ToList();
        // Names are gathered into a set, so several controls sharing a name count once.
        var usable = t.World.FindObjectsOfType<Selectable>(includeInactive: false)
            .Where(s => s.IsInteractable())
            .Where(s => root is not null ? Under(s.gameObject, root) : !open.Any(d => Under(s.gameObject, d)))
            .Select(s => s.gameObject.name).ToHashSet();
        // With A always there and B sometimes, usable sets {A} and {A, B} pass; {B} fails here
        // because A is missing, and {A, C} fails below because C is not listed.
        Assert.True(always.IsSubsetOf(usable), screen + ": the README lists " + string.Join(", ", always.Except(usable)) + " that cannot be clicked");
        var listed = always.Union(sometimes).ToHashSet();
        Assert.True(usable.IsSubsetOf(listed), screen + ": the README does not list " + string.Join(", ", usable.Except(listed)));
    }

    /// <summary>
    /// The walk starts at the object itself, so a root counts as being under itself.
    /// </summary>
    private static bool Under(GameObject go, GameObject root)
    {
        for (var x = go.transform; x is not null; x = x.parent) if (x.gameObject == root) return true;
        return false;
    }
}
