/*
 * Checks the microphone row of the pause dialog with a fake capture source that holds a fixed list
 * of devices and records each switch. A helper puts the fake in before the game scene loads,
 * because that is when a stored device is applied, and then pauses the round. Sharing one
 * preference store between two such worlds stands for closing the game and launching it again.
 */
using Hollerun.Game;
using Hollerun.UI;
using Hollerun.Voice;

namespace Hollerun.Tests.UI;

public class MicrophonePickerTests
{
    /// <summary>A capture source with a list of devices, silent, that records which device it was told to use.</summary>
    private sealed class FakeMics(params string[] names) : IMicrophoneSource, ICaptureDevices
    {
        public string Name => "device";
        public string? Problem => null;
        public void Start(int sampleRate) { }
        public void Stop() { }
        public int Read(Span<float> dest, double frameSeconds) => 0;
        public IReadOnlyList<string> Devices => names;
        /// <summary>
        /// Starts on the first name, or null when the list is empty.
        /// </summary>
        public string? CurrentDevice { get; private set; } = names.FirstOrDefault();
        public bool DeviceNamedByUser { get; init; }
        public List<string> Used { get; } = new();

        public bool UseDevice(string name)
        {
            // An unknown name changes nothing and is not recorded, so Used holds only the switches
            // that took effect.
            if (!names.Contains(name)) return false;
            Used.Add(name);
            CurrentDevice = name;
            return true;
        }
    }

    private static TestWorld PausedWith(IMicrophoneSource source, MemoryPreferenceBackend store)
    {
        var t = Screens.Launch("MainMenu", store);
        // The source is replaced while the menu is up, between the launch and the load of the
        // round, so that the round starts with the fake.
        t.World.Microphone.Source = source;
        t.World.LoadSceneNow("GameScene");
        t.Step(2);
        t.Click("PauseButton");
        t.Step(Screens.Seconds(0.9));
        return t;
    }

    [Fact]
    public void With_several_devices_the_pause_dialog_names_the_one_in_use_and_a_tap_moves_to_the_next_and_stores_it()
    {
        var store = Screens.Returning();
        var mics = new FakeMics("Built-in", "USB headset", "Webcam");
        var t = PausedWith(mics, store);
        Assert.True(t.Shown("MicrophoneButton"));
        var label = t.Named("MicrophoneButton").transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        // The position shown counts from 1, not from 0.
        Assert.Equal("Microphone 1 of 3: Built-in", label.text);

        t.Click("MicrophoneButton");
        // One entry only: starting the round switched nothing, because no device was stored yet.
        Assert.Equal(new[] { "USB headset" }, mics.Used);
        Assert.Equal("Microphone 2 of 3: USB headset", label.text);
        Assert.Equal("USB headset", VoiceSettings.Load().device);
        // Two more taps go from 2 to 3 and then wrap round to 1.
        t.Click("MicrophoneButton");
        t.Click("MicrophoneButton");
        Assert.Equal("Microphone 1 of 3: Built-in", label.text);

        // The next launch takes the stored device again, unless the command line named one.
        t.Click("MicrophoneButton");
        var again = new FakeMics("Built-in", "USB headset", "Webcam");
        PausedWith(again, store);
        Assert.Equal("USB headset", again.CurrentDevice);
        var named = new FakeMics("Built-in", "USB headset", "Webcam") { DeviceNamedByUser = true };
        PausedWith(named, store);
        Assert.Equal("Built-in", named.CurrentDevice);
        // A device named by the user wins over the stored one, so no switch is made at all.
        Assert.Empty(named.Used);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void With_one_device_or_none_there_is_no_microphone_row(int count)
    {
        var t = PausedWith(new FakeMics(new[] { "Built-in" }.Take(count).ToArray()), Screens.Returning());
        // The dialog itself must be up, or the missing row would prove nothing.
        Assert.True(t.Shown("UITipControl"));
        Assert.False(t.Shown("MicrophoneButton"));
    }

    [Fact]
    public void A_stored_device_that_is_gone_leaves_the_default()
    {
        var store = Screens.Returning();
        var t = Screens.Launch("MainMenu", store);
        // Stored after the launch, so that it goes to this world's preferences, and before the
        // round loads, which is when it is read.
        VoiceSettings.SaveDevice("Unplugged");
        var mics = new FakeMics("Built-in", "Webcam");
        t.World.Microphone.Source = mics;
        t.World.LoadSceneNow("GameScene");
        t.Step();
        Assert.Equal("Built-in", mics.CurrentDevice);
        Assert.Empty(mics.Used);
    }
}
