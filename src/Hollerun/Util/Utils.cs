using System.Globalization;
using Hollerun.Platform;

namespace Hollerun.Util;

/// <summary>Class-level helpers of the ad layer: number and list parsing, the random source, the package test.</summary>
public static partial class Utils
{
    /// <summary>The one generator behind every weighted draw of the run; a new world starts a fresh, unseeded one.</summary>
    public static System.Random rng = new();

    /// <summary>Makes the draws of a run repeatable (the command line's seed); call it after the world is installed.</summary>
    public static void Seed(int seed) => rng = new System.Random(seed);

    /// <summary>A whole number from 0 up to <paramref name="max"/> − 1; 0 when <paramref name="max"/> is 0 or less.</summary>
    public static int GetRandomInt(int max) => max <= 0 ? 0 : rng.Next(max);

    /// <summary>The whole text as a 32-bit whole number (white space around and a sign allowed), else <paramref name="defVal"/>.</summary>
    public static int ParserInt(string? text, int defVal)
    {
        if (text is null) return defVal;
        return int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out var v) ? v : defVal;
    }

    /// <summary>The pieces between commas, empty ones kept and nothing trimmed; null for an absent or empty text.</summary>
    public static string[]? SplitStr(string? str) => string.IsNullOrEmpty(str) ? null : str.Split(',');

    /// <summary>True only when the host lists an installed application with exactly this package name.</summary>
    public static bool IsPackageInstalled(string packageName)
    {
        if (!HostBridge.IsAndroid) return false;
        var pmClass = new JavaClass(HostBridge.PackageManagerClass);
        int flags = pmClass.GetStatic<int>("GET_META_DATA");
        var activity = new JavaClass(HostBridge.PlayerClass).GetStatic<JavaObject>("currentActivity");
        var pm = activity?.Call<JavaObject>("getPackageManager");
        var apps = pm?.Call<JavaObject>("getInstalledApplications", flags);
        if (apps is null) return false;
        int n = apps.Call<int>("size");
        for (int i = 0; i < n; i++)
        {
            var info = apps.Call<JavaObject>("get", i);
            if (string.Equals(info?.Get<string>("packageName"), packageName, StringComparison.Ordinal)) return true;
        }
        return false;
    }

}
