/*
 * Generates the game's image and audio assets from the command line. Main hands over to the sheet
 * or preview tool when the first argument asks for it; otherwise it fixes the output root, loads
 * the font and runs the selected groups in turn. Writers such as WavWriter report back through the
 * Written methods, which share the root and the list behind the final count.
 */
using SkiaSharp;

namespace Hollerun.AssetGen;

public static class Program
{
    private static readonly List<string> sWritten = new();
    /// <summary>
    /// Stays "." in the sheet and preview modes, which return before Main sets it.
    /// </summary>
    private static string sRoot = ".";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--sheet") return Sheet.Make(args);
        if (args.Length > 0 && args[0] == "--preview") return Preview.Make(args);
        sRoot = Path.GetFullPath(args.Length > 0 ? args[0] : "src/Hollerun/Assets");
        string only = args.Length > 1 ? args[1] : "all";
        string fontPath = Path.Combine(sRoot, "Fonts", "game.ttf");
        if (!File.Exists(fontPath))
        {
            Console.Error.WriteLine($"Font not found: {fontPath} (the TTF is kept in the repo next to the generated files)");
            return 1;
        }
        Gfx.LoadFont(fontPath);

        string sprites = Path.Combine(sRoot, "Sprites");
        string audio = Path.Combine(sRoot, "Audio");
        Directory.CreateDirectory(sprites);
        Directory.CreateDirectory(audio);

        // Matching is exact and case-sensitive; a name that fits no group runs nothing, and Main
        // still returns 0.
        bool Want(string group) => only == "all" || only == group;
        if (Want("ninja")) Sprites.Characters(sprites);
        if (Want("props")) Props.All(sprites);
        if (Want("platforms")) Platforms.All(sprites);
        if (Want("scenery")) Scenery.All(sprites);
        if (Want("ui")) Ui.All(sprites);
        if (Want("icons")) Icons.All(sprites);
        if (Want("sfx")) Sfx.All(audio);
        if (Want("music")) Music.All(audio);
        // The promotion art, and the sample configuration server at the repository's samples/promo.
        // The game's own icon for the desktop menu, the Windows executable and the macOS application, beside the
        // packaging files at the repository's packaging/icons.
        if (Want("appicon")) AppIcon.All(only == "appicon" && args.Length > 2 ? Path.GetFullPath(args[2]) : Path.GetFullPath(Path.Combine(sRoot, "..", "..", "..", "packaging", "icons")));
        // Three levels up from src/Hollerun/Assets is the repository root. A third argument
        // replaces this folder even when every group runs, whereas the icon step heeds it only for
        // "appicon".
        if (Want("promo")) Promo.All(sRoot, args.Length > 2 ? Path.GetFullPath(args[2]) : Path.GetFullPath(Path.Combine(sRoot, "..", "..", "..", "samples", "promo")));

        Console.WriteLine($"Wrote {sWritten.Count} files under {sRoot}");
        return 0;
    }

    public static void Written(string path, int w, int h)
    {
        sWritten.Add(path);
        Console.WriteLine($"  {Path.GetRelativePath(sRoot, path)}  {w}x{h}");
    }

    public static void WrittenAudio(string path, double seconds, int rate)
    {
        sWritten.Add(path);
        Console.WriteLine($"  {Path.GetRelativePath(sRoot, path)}  {seconds:0.000}s @ {rate} Hz");
    }
}
