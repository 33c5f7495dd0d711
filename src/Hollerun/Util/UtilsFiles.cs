using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

using Hollerun.CrossPromo;

namespace Hollerun.Util;

/// <summary>The file and clock helpers of the promotion cache.</summary>
public static partial class Utils
{
    /// <summary>Largest side of a picture the game decodes from the cache; larger ones are refused.</summary>
    public const int MaxPictureSide = 2048;

    // A new world starts with an unseeded generator (a seed is given after the world is installed).
    static Utils() => Runtime.OnInstall(() => rng = new System.Random());

    /// <summary>Whole seconds since 1970-01-01 UTC on the host clock (so a headless run repeats).</summary>
    public static int GetUnixTime()
    {
        var now = Runtime.HasWorld ? Runtime.World.Application.now : DateTime.Now;
        long seconds = new DateTimeOffset(now).ToUnixTimeSeconds();
        return (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
    }

    /// <summary>MD5 of the UTF-8 bytes of the text as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Sum(string strToEncrypt)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>The application's persistent data folder.</summary>
    public static string GetDataPath() => Application.persistentDataPath;

    public static void CreateFolder(string path)
    {
        if (Directory.Exists(path)) return;
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning("CreateFolder " + path + " failed: " + e.Message);
        }
    }

    /// <summary>Writes a whole file, creating its folder; the file appears complete or not at all.</summary>
    public static void CreateFile(string filePath, byte[] content)
    {
        Debug.Log("CreateFile file path = " + filePath);
        Debug.Log("CreateFile folder = " + FolderOf(filePath));
        var error = WriteWholeFile(filePath, content);
        if (error is not null) Debug.LogWarning("CreateFile " + filePath + " failed: " + error);
    }

    /// <summary>The part of a path before its last "/".</summary>
    public static string FolderOf(string filePath)
    {
        int slash = filePath.LastIndexOf('/');
        return slash < 0 ? "" : filePath[..slash];
    }

    /// <summary>What follows a cache name in the name of a file still being written: then 32 hex digits.</summary>
    internal const string PartSuffix = ".part-";

    /// <summary>Whether <paramref name="fileName"/> is that of a cache file still being written ("HASH.part-GUID").</summary>
    internal static bool IsPartName(string fileName) =>
        fileName.Length == 32 + PartSuffix.Length + 32
        && fileName.AsSpan(32, PartSuffix.Length).SequenceEqual(PartSuffix)
        && IsHex(fileName.AsSpan(0, 32)) && IsHex(fileName.AsSpan(32 + PartSuffix.Length));

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>
    /// Writes <paramref name="content"/> to a temporary file beside <paramref name="filePath"/> and renames it over
    /// the file, so that a crash never leaves half a file that would count as cached. Any thread; returns the error
    /// text, or null.
    /// </summary>
    internal static string? WriteWholeFile(string filePath, byte[] content)
    {
        string? temp = null;
        try
        {
            var folder = FolderOf(filePath);
            if (folder.Length > 0) Directory.CreateDirectory(folder);
            temp = filePath + PartSuffix + Guid.NewGuid().ToString("N");
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                fs.Write(content, 0, content.Length);
            File.Move(temp, filePath, overwrite: true);
            temp = null;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
        finally
        {
            if (temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Whether a file (not a folder) exists at <paramref name="path"/>.</summary>
    public static bool isFileExists(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try { return File.Exists(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    public static void DeleteFile(string fileName)
    {
        try
        {
            if (File.Exists(fileName)) File.Delete(fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning("DeleteFile " + fileName + " failed: " + e.Message);
        }
    }

    /// <summary>
    /// The address a local picture is read from: unchanged when it already holds "file:///", otherwise the file
    /// address of the path (an absolute path gives file:///path, with any character that needs it escaped).
    /// </summary>
    public static string FileAddress(string textureLocalUrl)
    {
        if (textureLocalUrl.Contains("file:///", StringComparison.Ordinal)) return textureLocalUrl;
        try { return new Uri(Path.GetFullPath(textureLocalUrl)).AbsoluteUri; }
        catch (Exception e) when (e is ArgumentException or UriFormatException or NotSupportedException or PathTooLongException)
        {
            return "file:///" + textureLocalUrl;
        }
    }

    /// <summary>
    /// Shows the cached picture at <paramref name="textureLocalUrl"/> in <paramref name="uiImage"/> (see
    /// <see cref="PromoPictures.SetTexture"/>). Start it on one of the caller's components.
    /// </summary>
    public static IEnumerator SetTexture(Image? uiImage, string textureLocalUrl) => PromoPictures.SetTexture(uiImage, textureLocalUrl);

    /// <summary>A texture resource of the build (under the assets), or null when there is none.</summary>
    public static Texture2D? LoadTextureResource(string path)
    {
        var file = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? path : path + ".png";
        return File.Exists(Assets.PathOf(file)) ? Assets.Texture(file) : null;
    }
}
