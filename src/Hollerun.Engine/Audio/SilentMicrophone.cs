/*
 * Reports zero samples on each read, so MicrophoneService.Pump returns early and the capture
 * position does not move.
 */
namespace Hollerun.Engine.Audio;

/// <summary>A source that never delivers.</summary>
public sealed class SilentMicrophone : IMicrophoneSource
{
    public string Name => "none";
    public string? Problem => null;
    public void Start(int sampleRate) { }
    public void Stop() { }
    public int Read(Span<float> dest, double frameSeconds) => 0;
}
