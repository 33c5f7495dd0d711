namespace Hollerun.Engine.Audio;

/// <summary>A microphone source that can capture from one of several devices (the desktop's capture devices).</summary>
public interface ICaptureDevices
{
    /// <summary>The capture devices present now, by name, the default first.</summary>
    IReadOnlyList<string> Devices { get; }

    /// <summary>The device in use, or null when none is.</summary>
    string? CurrentDevice { get; }

    /// <summary>True when the device was named on the command line: a stored choice does not replace it.</summary>
    bool DeviceNamedByUser { get; }

    /// <summary>Switches to the device of that exact name (a running capture goes on from it); false when it cannot.</summary>
    bool UseDevice(string name);
}
