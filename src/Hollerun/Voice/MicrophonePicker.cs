using Hollerun.Game;

namespace Hollerun.Voice;

/// <summary>
/// The microphone row of the settings dialog: shown when there is more than one capture device, it names the one in
/// use and moves to the next on a tap. The choice is stored and taken again on the next launch, unless the command
/// line names a device.
/// </summary>
public sealed class MicrophonePicker : Component
{
    public const int MaxShownName = 34;

    /// <summary>What is hidden while there is one device or none (the button; the picker's own object stays).</summary>
    public GameObject row = null!;
    public Button button = null!;
    public Text label = null!;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var devices = gameObject.World.Microphone.Source as ICaptureDevices;
        var names = devices?.Devices ?? Array.Empty<string>();
        bool show = names.Count > 1;
        if (row.activeSelf != show) row.SetActive(show);
        if (!show) return;
        var current = devices!.CurrentDevice ?? "";
        int at = IndexOf(names, current);
        label.text = "Microphone " + (at + 1) + " of " + names.Count + ": " + Shorten(current);
    }

    /// <summary>The button: the next device in the list.</summary>
    public void Next()
    {
        if (gameObject.World.Microphone.Source is not ICaptureDevices devices) return;
        var names = devices.Devices;
        if (names.Count < 2) return;
        int at = IndexOf(names, devices.CurrentDevice ?? "");
        for (int step = 1; step < names.Count; step++)
        {
            var next = names[(at + step) % names.Count];
            if (!devices.UseDevice(next)) continue;
            VoiceSettings.SaveDevice(next);
            break;
        }
        Refresh();
    }

    /// <summary>At start-up: the stored device, when it is present and the command line named none.</summary>
    public static void ApplyStored(World world)
    {
        if (world.Microphone.Source is not ICaptureDevices devices || devices.DeviceNamedByUser) return;
        var stored = VoiceSettings.Load().device;
        if (string.IsNullOrEmpty(stored) || stored == devices.CurrentDevice) return;
        if (IndexOf(devices.Devices, stored) < 0)
        {
            Debug.Log("The stored microphone " + stored + " is not here; using " + devices.CurrentDevice);
            return;
        }
        devices.UseDevice(stored);
    }

    private static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++) if (names[i] == name) return i;
        return 0;
    }

    private static string Shorten(string name) => name.Length <= MaxShownName ? name : name[..(MaxShownName - 1)] + "…";
}
