using System.Xml.Linq;

namespace Hollerun.EndToEnd.Tests;

/// <summary>The game's version as the repository sets it (Directory.Build.props), which every build must report.</summary>
public static class Release
{
    private static readonly Lazy<string> version = new(Read);

    public static string Version => version.Value;

    /// <summary>The repository this test assembly was built from.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hollerun.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Hollerun.slnx above " + AppContext.BaseDirectory);
    }

    private static string Read()
    {
        var props = XDocument.Load(Path.Combine(RepositoryRoot(), "Directory.Build.props"));
        var v = props.Descendants("Version").Select(e => e.Value.Trim()).FirstOrDefault(v => v.Length > 0);
        return v ?? throw new InvalidDataException("Directory.Build.props sets no Version");
    }
}
