/*
 * Checks the packed releases for Linux, Windows and macOS. Each test gets its file from Archive,
 * which skips when the environment variable is unset but fails when the archive for the current
 * version is missing. The Linux test unpacks into a temporary home and runs the game from there;
 * the other two read their zip in place and start nothing, so they need neither Windows nor macOS.
 * PortableExecutable parses the Windows program from its bytes, and Tool finds and runs
 * command-line programs.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Hollerun.EndToEnd.Tests;

/// <summary>
/// The archives tools/release.sh writes (HOLLERUN_RELEASE_DIR names its dist/ folder), opened as a player's system
/// would: the Linux tree installed into a home's ~/.local and started from its desktop entry, the Windows executable's
/// resources, the macOS bundle's Info.plist.
/// </summary>
public sealed class ReleaseArchiveTests
{
    public const string DirVariable = "HOLLERUN_RELEASE_DIR";

    /// <summary>
    /// For each size N there must be a picture under hicolor/NxN/apps that is really N pixels a
    /// side.
    /// </summary>
    private static readonly int[] DesktopIconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>
    /// Builds the name from the repository's version, for example hollerun-1.2.3-linux-x64.tar.gz,
    /// so archives left from another version are not picked up by mistake.
    /// </summary>
    private static string Archive(string platform, string extension)
    {
        var dir = Environment.GetEnvironmentVariable(DirVariable);
        // Skip throws, so dir is neither null nor empty below.
        if (string.IsNullOrEmpty(dir)) Assert.Skip(DirVariable + " is not set (the folder tools/release.sh wrote)");
        var path = Path.Combine(Path.GetFullPath(dir), "hollerun-" + Release.Version + "-" + platform + extension);
        Assert.True(File.Exists(path), "no " + path + " (made for version " + Release.Version + "?)");
        return path;
    }

    [Fact]
    public async Task The_Linux_archive_unpacked_into_a_homes_local_folder_is_a_menu_entry_that_starts_the_game()
    {
        var archive = Archive("linux-x64", ".tar.gz");
        if (Tool.Find("desktop-file-validate") is null) Assert.Skip("desktop-file-validate is not installed (apt-get install desktop-file-utils)");
        var home = Directory.CreateTempSubdirectory("hollerun-home-").FullName;
        try
        {
            var local = Directory.CreateDirectory(Path.Combine(home, ".local")).FullName;
            // The archive's top folder is stripped, so its share/ and bin/ land directly in
            // ~/.local.
            var (untar, untarOut) = await Tool.Run("tar", "-xzf", archive, "--strip-components=1", "-C", local);
            Assert.True(untar == 0, untarOut);

            var entry = Path.Combine(local, "share", "applications", "hollerun.desktop");
            var (valid, validOut) = await Tool.Run("desktop-file-validate", entry);
            // The validator can print hints and still exit 0, so its output has to be empty as
            // well.
            Assert.True(valid == 0 && validOut.Trim() == "", "desktop-file-validate: " + validOut);
            // Splits at the first '=' only, so a value may contain more of them: "Exec=game --x=1"
            // gives the key Exec and the value "game --x=1". ToDictionary throws on a repeated
            // key, so the entry may name each key just once.
            var keys = File.ReadAllLines(entry).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
            Assert.Equal("Application", keys["Type"]);
            foreach (var size in DesktopIconSizes)
            {
                // Icon holds a bare name, without folder or extension; the desktop's icon theme
                // supplies both.
                var icon = Path.Combine(local, "share", "icons", "hicolor", size + "x" + size, "apps", keys["Icon"] + ".png");
                Assert.True(File.Exists(icon), "no icon " + icon);
                // The folder's name only claims a size; the picture's own header is what counts.
                Assert.Equal((size, size), PngSize(File.ReadAllBytes(icon)));
            }

            // The entry's command, found on the PATH as a desktop finds it (~/.local/bin), starts the game.
            var command = keys["Exec"].Split(' ')[0];
            // Exec may carry arguments after the program, so only its first word is looked up.
            var exe = Path.Combine(local, "bin", command);
            Assert.True(File.Exists(exe), "Exec=" + keys["Exec"] + " is not in ~/.local/bin");
            Assert.Equal(keys["TryExec"], command);
            var (version, versionOut) = await Tool.Run(exe, "--version");
            Assert.True(version == 0, versionOut);
            Assert.Equal("Hollerun " + Release.Version, versionOut.Trim());
            // A short run without a window; its data folder lies inside the temporary home, so it
            // touches no real player's records and is deleted with the rest.
            var (round, roundOut) = await Tool.Run(exe, "--headless", "--frames", "120", "--scene", "GameScene", "--mic", "autopilot",
                "--data-dir", Path.Combine(home, "data"));
            Assert.True(round == 0 && roundOut.Contains("\"scene\":\"GameScene\"", StringComparison.Ordinal), roundOut);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void The_Windows_archive_holds_a_windowed_Hollerun_exe_with_the_games_icon_and_version()
    {
        using var zip = ZipFile.OpenRead(Archive("win-x64", ".zip"));
        // Zip entries carry full paths with forward slashes, so the names can be compared as plain
        // strings.
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();
        foreach (var needed in new[] { "Hollerun/Hollerun.exe", "Hollerun/SDL2.dll", "Hollerun/openal.dll", "Hollerun/Hollerun.Desktop.dll" })
            Assert.Contains(needed, names);
        Assert.Contains(names, n => n.StartsWith("Hollerun/Assets/", StringComparison.Ordinal));
        Assert.DoesNotContain(names, n => n.EndsWith(".pdb", StringComparison.Ordinal));

        using var exe = new MemoryStream();
        // An entry's stream can only be read forwards, while the parser jumps between offsets, so
        // the program is copied to memory first.
        using (var s = zip.GetEntry("Hollerun/Hollerun.exe")!.Open()) s.CopyTo(exe);
        var pe = PortableExecutable.Read(exe.ToArray());
        Assert.Equal(2, pe.Subsystem); // windowed: no console opens beside the game
        // In ascending order, as IconSizes returns them. The list stops at 256 because an icon
        // group stores each width in one byte.
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], pe.IconSizes());
        var strings = pe.VersionStrings();
        Assert.Equal(Release.Version, strings["ProductVersion"]);
        Assert.Equal("Hollerun", strings["ProductName"]);
        Assert.Equal("Hollerun", strings["FileDescription"]);
    }

    [Fact]
    public void The_macOS_archive_holds_an_application_bundle_that_may_use_the_microphone()
    {
        using var zip = ZipFile.OpenRead(Archive("osx-arm64", ".zip"));
        // Turns a missing entry into a failure that names it, instead of a null reference.
        string Text(string name)
        {
            var e = zip.GetEntry(name) ?? throw new Xunit.Sdk.XunitException("no " + name + " in the archive");
            using var r = new StreamReader(e.Open());
            return r.ReadToEnd();
        }
        var plist = Plist(Text("Hollerun.app/Contents/Info.plist"));
        Assert.Equal("com.hollerun.game", plist["CFBundleIdentifier"]);
        Assert.Equal(Release.Version, plist["CFBundleShortVersionString"]);
        Assert.Equal(Release.Version, plist["CFBundleVersion"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.True(plist.TryGetValue("NSMicrophoneUsageDescription", out var why) && why.Length > 20,
            "without NSMicrophoneUsageDescription macOS refuses the microphone");

        var main = zip.GetEntry("Hollerun.app/Contents/MacOS/" + plist["CFBundleExecutable"]);
        Assert.True(main is not null, "the bundle's executable " + plist["CFBundleExecutable"] + " is missing");
        // In a zip with Unix attributes the file mode sits in the upper 16 bits. The mask picks
        // the execute bits of owner, group and others, and one of them is enough: mode 755 gives
        // all three, 644 gives 0.
        Assert.True(((main.ExternalAttributes >> 16) & 0b001_001_001) != 0, "the bundle's executable is not marked executable");
        // The first four bytes of a Mach-O file are its magic number and the next four its
        // processor type; ReadExactly throws if the file is shorter.
        var head = new byte[8];
        using (var s = main.Open()) s.ReadExactly(head);
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(head)); // 64-bit Mach-O
        Assert.Equal(0x0100000Cu, BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4))); // arm64
        foreach (var lib in new[] { "libSDL2-2.0.0.dylib", "libopenal.dylib" })
            Assert.NotNull(zip.GetEntry("Hollerun.app/Contents/MacOS/" + lib));

        // The plist value is used as it stands, so it must include the icon file's extension.
        var icon = zip.GetEntry("Hollerun.app/Contents/Resources/" + plist["CFBundleIconFile"]);
        Assert.True(icon is not null, "the bundle's icon " + plist["CFBundleIconFile"] + " is missing");
        using var icns = new MemoryStream();
        using (var s = icon.Open()) s.CopyTo(icns);
        var bytes = icns.ToArray();
        Assert.Equal("icns", Encoding.ASCII.GetString(bytes, 0, 4));
        // The length in the icns header is big-endian and counts the whole file, its own 8 header
        // bytes included, so a truncated icon fails here.
        Assert.Equal(bytes.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(4)));
        Assert.Contains("ic10", IcnsTypes(bytes)); // the 1024-pixel picture of a Retina menu bar and Finder
    }

    /// <summary>
    /// A PNG starts with 8 signature bytes, then the IHDR chunk's length and type, 4 bytes each.
    /// Width therefore stands at byte 16 and height at 20, both big-endian.
    /// </summary>
    private static (int, int) PngSize(byte[] png) =>
        ((int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20)));

    /// <summary>
    /// Walks the chunks behind the 8-byte file header. Each begins with a four-letter type and a
    /// big-endian length that includes those 8 bytes, so a chunk at 8 with length 100 is followed
    /// by one at 108.
    /// </summary>
    private static List<string> IcnsTypes(byte[] icns)
    {
        var types = new List<string>();
        for (int at = 8; at + 8 <= icns.Length;)
        {
            types.Add(Encoding.ASCII.GetString(icns, at, 4));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // A length below 8 cannot be valid, and a zero would keep the loop at the same place
            // for ever.
            if (length < 8) break;
            at += length;
        }
        return types;
    }

    /// <summary>The string-valued keys of a property list's top dictionary.</summary>
    private static Dictionary<string, string> Plist(string xml)
    {
        // The children of a plist dictionary alternate between key and value. A nested dictionary
        // or array is a single child, so the pairing in steps of two holds; pairs whose value is
        // not a string are left out.
        var dict = XDocument.Parse(xml).Root!.Element("dict")!.Elements().ToList();
        var result = new Dictionary<string, string>();
        for (int i = 0; i + 1 < dict.Count; i += 2)
            if (dict[i].Name == "key" && dict[i + 1].Name == "string") result[dict[i].Value] = dict[i + 1].Value;
        return result;
    }
}

/// <summary>Just enough of a Windows executable's layout to read its subsystem and its icon and version resources.</summary>
internal sealed class PortableExecutable
{
    private readonly byte[] data;
    /// <summary>
    /// For each section its address in memory, its size in the file and its offset in the file,
    /// which Offset uses for translation.
    /// </summary>
    private readonly List<(uint rva, uint size, uint raw)> sections = new();
    /// <summary>
    /// Address of the resource directory in memory, not in the file; 0 means the program has none.
    /// </summary>
    private readonly uint resourceRva;

    private PortableExecutable(byte[] data)
    {
        this.data = data;
        // The old DOS header keeps the offset of the PE header at 0x3C.
        int pe = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0x3C));
        if (Encoding.ASCII.GetString(data, pe, 4) != "PE\0\0") throw new InvalidDataException("not a PE file");
        // Behind the 4-byte signature comes a 20-byte file header: the section count is 2 bytes
        // into it, the optional header's size 16 bytes, and the optional header itself starts at
        // pe + 24.
        int count = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pe + 6));
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pe + 20));
        int optional = pe + 24;
        bool pe32Plus = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(optional)) == 0x20B;
        Subsystem = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(optional + 68));
        // The data directories start at 112 in the 64-bit form and at 96 in the 32-bit one. Each
        // takes 8 bytes and resources are the third, so the 64-bit offset is 112 + 16 = 128.
        resourceRva = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(optional + (pe32Plus ? 112 : 96) + 2 * 8));
        // The section table follows the optional header, whose stated size is used because it
        // varies; each section header is 40 bytes long.
        for (int i = 0, at = optional + optionalSize; i < count; i++, at += 40)
            sections.Add((BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 12)), BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 16)),
                BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 20))));
    }

    public static PortableExecutable Read(byte[] data) => new(data);

    public int Subsystem { get; }

    /// <summary>
    /// Translates a memory address to a file offset: with a section at 0x5000 stored at 0x3000,
    /// address 0x5010 gives 0x3010. The range is the size stored in the file, so an address beyond
    /// the stored bytes throws.
    /// </summary>
    private int Offset(uint rva)
    {
        foreach (var (start, size, raw) in sections)
            if (rva >= start && rva < start + size) return (int)(raw + rva - start);
        throw new InvalidDataException("address " + rva + " lies in no section");
    }

    /// <summary>The first resource of a type (at every level the first name and language), or null.</summary>
    private byte[]? Resource(int type)
    {
        if (resourceRva == 0) return null;
        int root = Offset(resourceRva);
        int dir = root;
        // Resources form a tree of type, name and language; the third level points to the data.
        for (int level = 0; level < 3; level++)
        {
            // A directory has a 16-byte header ending in its two entry counts, followed by 8-byte
            // entries, named ones first.
            int named = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(dir + 12));
            int ids = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(dir + 14));
            uint? next = null;
            for (int i = 0; i < named + ids; i++)
            {
                int entry = dir + 16 + 8 * i;
                uint id = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(entry));
                // Only the top level is searched for the wanted type; below it the first entry is
                // taken.
                if (level == 0 && id != type) continue;
                next = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(entry + 4));
                break;
            }
            if (next is null) return null;
            // The top bit only marks a subdirectory and is masked off. The rest is an offset from
            // the root of the resources, not from the current directory.
            if (level < 2) dir = root + (int)(next.Value & 0x7FFFFFFF);
            else
            {
                // The leaf is found by an offset from the root too, but the data address inside it
                // is a memory address and has to go through Offset.
                int leaf = root + (int)next.Value;
                uint rva = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(leaf));
                int size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(leaf + 4));
                return data.AsSpan(Offset(rva), size).ToArray();
            }
        }
        return null;
    }

    /// <summary>The pixel sizes in the icon group (the icon Explorer shows).</summary>
    public List<int> IconSizes()
    {
        var group = Resource(14) ?? throw new Xunit.Sdk.XunitException("the executable has no icon");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        // The group has a 6-byte header and 14-byte entries that begin with the width. One byte
        // cannot hold 256, so a stored 0 stands for it.
        return Enumerable.Range(0, count).Select(i => group[6 + 14 * i] == 0 ? 256 : group[6 + 14 * i]).Order().ToList();
    }

    /// <summary>The version resource's strings (ProductVersion, ProductName, ...).</summary>
    public Dictionary<string, string> VersionStrings()
    {
        var block = Resource(16) ?? throw new Xunit.Sdk.XunitException("the executable has no version resource");
        // The whole block is decoded as UTF-16 and searched as text, without walking its nested
        // structure; the binary fields only yield stray characters between the strings.
        var text = Encoding.Unicode.GetString(block);
        var result = new Dictionary<string, string>();
        foreach (var key in new[] { "ProductVersion", "ProductName", "FileDescription", "FileVersion" })
        {
            // A key ends with a null and may be padded with more; the value runs to the next null.
            // A key that is not found is left out of the result, so indexing it fails the test.
            var m = Regex.Match(text, key + "\0+([^\0]+)");
            if (m.Success) result[key] = m.Groups[1].Value;
        }
        return result;
    }
}

/// <summary>Small command-line tools the release tests use.</summary>
internal static class Tool
{
    /// <summary>
    /// Returns the first match in PATH order, or null. The list is split at ':', the separator on
    /// Unix systems.
    /// </summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    /// <summary>
    /// Returns the exit code and all output, standard output first and standard error after it, so
    /// a check for empty output covers both.
    /// </summary>
    public static async Task<(int exit, string output)> Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs; one that fills an unread pipe would block
        // and never exit.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            // Its children are killed too, so that nothing it started is left running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(file + " did not end within two minutes");
        }
        return (p.ExitCode, await o + await e);
    }
}
