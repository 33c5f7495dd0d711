namespace Hollerun.Engine.Core;

/// <summary>Outside text (file names, lines of a file) as a one-line message shows it.</summary>
public static class MessageText
{
    /// <summary><paramref name="text"/> with every control character and line or paragraph separator as a space.</summary>
    public static string OneLine(string text) =>
        string.Create(text.Length, text, static (span, src) =>
        {
            for (int i = 0; i < src.Length; i++)
                span[i] = char.IsControl(src[i]) || src[i] is '\u2028' or '\u2029' ? ' ' : src[i];
        });

    /// <summary>
    /// <see cref="OneLine"/> of at most <paramref name="maxChars"/> characters of <paramref name="text"/>, followed by
    /// how long the whole was when it was cut.
    /// </summary>
    public static string Clip(string text, int maxChars) =>
        OneLine(text.Length <= maxChars ? text : text[..maxChars] + "... (" + text.Length + " characters)");
}
