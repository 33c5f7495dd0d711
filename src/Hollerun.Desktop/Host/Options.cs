/*
 * Turns the command line into one settings object and works out the default records folder and the
 * version text. Parse walks the arguments once, stores values through the setters, then checks
 * what depends on the finished set; whatever it rejects leaves as a UsageException, which the
 * program's entry prints as one line with exit code 2. The records folder is looked up only when
 * DataDir is first read, so --help and --version work without a usable home folder. Whether the
 * scene exists, and whether the script, log and sound files open, is found out when HostRunner is
 * built.
 */
using System.Reflection;

namespace Hollerun.Desktop.Host;

/// <summary>A bad command line or an unreadable input file: reported as one line, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The initial values describe a run without arguments: a window, the MainMenu scene, the default
/// capture device and no frame limit.
/// </summary>
public sealed class Options
{
    /// <summary>
    /// Null until --data-dir sets it or DataDir is first read; the default found then is kept, so a
    /// later change of the environment does not move the records during a run.
    /// </summary>
    private string? dataDir;

    /// <summary>The folder of the records: <c>--data-dir</c>, else the default, looked up when first asked for.</summary>
    public string DataDir
    {
        // A failed lookup throws UsageException out of this getter and leaves the field null, so
        // the next read tries again.
        get => dataDir ??= DefaultDataDir();
        set => dataDir = value;
    }

    public string Scene { get; set; } = "MainMenu";
    public string Mic { get; set; } = "device";
    public bool Headless { get; set; }
    /// <summary>
    /// Null means no limit; Parse lets through only 1 and above.
    /// </summary>
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public string? LogPath { get; set; }
    public string? InputPath { get; set; }
    public bool Help { get; set; }
    public bool ShowVersion { get; set; }
    public bool ListMics { get; set; }
    /// <summary>
    /// Null leaves the generator unseeded by the runner, so 0 is a real seed and not the same as
    /// giving none.
    /// </summary>
    public int? Seed { get; set; }
    public string? HostPath { get; set; }

    public const string Usage = """
        Usage: Hollerun.Desktop [options]

          --data-dir DIR       preference file and picture cache (default: $XDG_DATA_HOME/hollerun, else
                               ~/.local/share/hollerun; %LOCALAPPDATA%\hollerun on Windows)
          --scene NAME         first scene: MainMenu (default) or GameScene
          --mic SOURCE         device (default), device:NAME (the capture device whose name is or contains NAME),
                               file:PATH.wav, keyboard, autopilot or none
          --list-mics          print the capture devices, one a line, the default first
          --headless           run without a window or audio device, 1/60 s per frame
          --frames N           stop after N frames (exit code 0) and print a JSON summary
          --screenshot P.png   save the last frame as PNG (window mode)
          --log PATH           write every debug log line to PATH
          --input FILE         automation script, one step a line:
                                 FRAME key NAME down|up    (NAME: Escape, Space, Up, Down, Left, Right, ...)
                                 FRAME click OBJECTNAME
                                 FRAME quit
                                 FRAME background SECONDS  (away from the game: pause, the clock jumps, resume)
          --seed N             seed of the course generator and the ad draws (repeatable runs)
          --host FILE          run as on the phone with the simulated phone host described by FILE (JSON):
                               remote parameters, test ad networks, analytics recorded in DIR/host-events.jsonl
          --version            print the game's version
          --help               this text

        Keyboard voice (--mic keyboard): hold Space to talk (run), hold Up to shout (jump).
        """;

    /// <summary>The game's version as the build stamped it (set once, in Directory.Build.props).</summary>
    public static string Version =>
        typeof(Options).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// Only names the folder; HostRunner creates it. With XDG_DATA_HOME=/srv/data the result is
    /// /srv/data/hollerun, and the home folder is not looked at.
    /// </summary>
    public static string DefaultDataDir()
    {
        // XDG_DATA_HOME is the free desktops' convention; on Windows the place is the user's local application data
        // (AppData\Local), whatever a Unix-style environment there may set.
        var xdg = OperatingSystem.IsWindows() ? null : Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is to be ignored (so the convention says): it would follow the current folder.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "hollerun");
        // DoNotVerify returns the path even if the folder does not exist yet; without it a new
        // account lacking ~/.local/share would get an empty string and be refused below.
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        // Outside Windows both come from HOME: a home that is not there, or not an absolute path, gives no place for
        // the records, and never one under the current folder.
        bool homeMissing = !OperatingSystem.IsWindows() && (!Path.IsPathFullyQualified(home) || !Directory.Exists(home));
        // An empty path is not fully qualified either, so an unknown folder ends here too. On
        // Windows homeMissing is false and the first test alone decides.
        if (!Path.IsPathFullyQualified(appData) || homeMissing)
            throw new UsageException("no folder for the records: the home folder " +
                                     (string.IsNullOrEmpty(home) ? "is not known" : "'" + home + "' does not exist or is not an absolute path") +
                                     " (HOME); name one with --data-dir DIR or XDG_DATA_HOME");
        return Path.Combine(appData, "hollerun");
    }

    /// <summary>
    /// Names match exactly, case included, and a value must be its own argument: "--frames=5" is an
    /// unknown option. A repeated option keeps its last value. --help does not end the walk, so a
    /// bad argument after it still throws.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is not read again as an option: in "--seed
            // 7 --headless" i goes from 0 to 1 here and the loop goes on at 2. A following "--"
            // word counts as a missing value, so "--log --headless" fails instead of naming a
            // file; a single dash passes, which "--seed -5" needs.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException("option " + a + " needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--list-mics": o.ListMics = true; break;
                case "--headless": o.Headless = true; break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--mic": o.Mic = Value(); break;
                case "--log": o.LogPath = Value(); break;
                case "--input": o.InputPath = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--host": o.HostPath = Value(); break;
                case "--frames":
                    {
                        var v = Value();
                        // NumberStyles.None takes digits only, so "+5", "-5" and " 5" fail to
                        // parse, as does 3000000000, which overflows an int; "0" parses and is
                        // stopped by the second test.
                        if (!int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0)
                            throw new UsageException("--frames needs a positive whole number, not '" + v + "'");
                        o.Frames = n;
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        // This overload allows a leading sign, so negative seeds work; a number
                        // outside the int range is refused.
                        if (!int.TryParse(v, System.Globalization.CultureInfo.InvariantCulture, out var n))
                            throw new UsageException("--seed needs a whole number, not '" + v + "'");
                        o.Seed = n;
                        break;
                    }
                default:
                    throw new UsageException("unknown option '" + a + "' (see --help)");
            }
        }
        // Checked after the loop, so the two options conflict in whichever order they were given.
        if (o.Screenshot is not null && o.Headless)
            throw new UsageException("--screenshot needs a window; leave out --headless");
        if (o.Screenshot is not null && !o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException("--screenshot must name a .png file");
        var mic = o.Mic;
        // Checks only the form of the source; a file's content or a device's presence shows when
        // the microphone is created. HostRunner.CreateMicrophone branches on these same words, so
        // a new source has to be added in both places.
        if (!(mic is "device" or "keyboard" or "none" or "autopilot" || mic.StartsWith("file:", StringComparison.Ordinal) ||
              mic.StartsWith("device:", StringComparison.Ordinal)))
            throw new UsageException("unknown microphone source '" + mic + "' (device, device:NAME, file:PATH, keyboard, autopilot, none)");
        if (mic == "device:" || (mic.StartsWith("device:", StringComparison.Ordinal) && string.IsNullOrWhiteSpace(mic["device:".Length..])))
            throw new UsageException("--mic device:NAME needs (part of) a capture device's name; --list-mics prints them");
        return o;
    }
}
