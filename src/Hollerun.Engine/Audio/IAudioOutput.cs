namespace Hollerun.Engine.Audio;

/// <summary>Where audio sources are heard: the desktop host's sound output, or nothing.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    void Changed(AudioSource source);
}
