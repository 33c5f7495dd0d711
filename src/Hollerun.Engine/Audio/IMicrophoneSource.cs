namespace Hollerun.Engine.Audio;

/// <summary>
/// Something that delivers captured samples (mono, at the capture rate). The engine asks it once a frame
/// for what arrived during the frame.
/// </summary>
public interface IMicrophoneSource
{
    /// <summary>A short name for the summary and the screen ("device", "file", "keyboard", "none", ...).</summary>
    string Name { get; }

    /// <summary>Why the source cannot deliver, for the screen; null when it works.</summary>
    string? Problem { get; }

    /// <summary>
    /// True for a source that carries a sound someone made (a capture device or a recording), as opposed to a level
    /// chosen by code (the keyboard voice, the autopilot, tests) or nothing. Only such a sound needs the speech band,
    /// the room's floor and the hold; a generated level is steady already.
    /// </summary>
    bool IsRealVoice => false;

    void Start(int sampleRate);
    void Stop();

    /// <summary>Writes up to <c>dest.Length</c> samples that arrived during the last <paramref name="frameSeconds"/>; returns the count.</summary>
    int Read(Span<float> dest, double frameSeconds);
}
