/*
 * Forwards static capture calls to the microphone service of Runtime.World, looked up anew on each
 * call, so capture state lives with the world and none is kept here.
 */
namespace Hollerun.Engine.Audio;

public static class Microphone
{
    public static AudioClip Start(string? deviceName, bool loop, int lengthSec, int frequency) =>
        Runtime.World.Microphone.Start(deviceName, loop, lengthSec, frequency);

    public static int GetPosition(string? deviceName) => Runtime.World.Microphone.GetPosition(deviceName);
    public static bool IsRecording(string? deviceName) => Runtime.World.Microphone.IsRecording(deviceName);
    public static void End(string? deviceName) => Runtime.World.Microphone.End(deviceName);
}
