using Hollerun.Scenes;
using Hollerun.Tests.UI;
using Hollerun.UI;

namespace Hollerun.Tests.Menu;

/// <summary>
/// Where a new player first meets the invitation to use their voice (the first-run guide, then the menu's hint), a
/// game without a microphone says how to play with the keys instead.
/// </summary>
public sealed class MicrophoneHintTests
{
    /// <summary>A microphone that failed: the capture device's problem, with the keyboard voice in its place.</summary>
    private sealed class FailedDevice : GeneratedMicrophone
    {
        public override string Name => "device";
        public override string? Problem => "No capture device; using the keyboard voice";
        protected override float Level() => 0;
    }

    private static IMicrophoneSource Source(string kind, World world) => kind switch
    {
        "failed device" => new FailedDevice(),
        "recording" => new FunctionMicrophone(() => 0, "file", isRealVoice: true),
        _ => HollerunGame.CreateMicrophone(kind, world)!,
    };

    [Theory]
    [InlineData("keyboard", true)]
    [InlineData("failed device", true)]
    [InlineData("recording", false)]
    public void The_first_run_guide_and_the_menu_hint_say_so_without_a_microphone(string source, bool keys)
    {
        // A first launch: the guide opens on the menu.
        var t = Screens.Launch("MainMenu", new MemoryPreferenceBackend(), () => Runtime.World.Microphone.Source = Source(source, Runtime.World));
        t.Step(Screens.Seconds(1));
        var guide = t.World.FindObjectOfType<UIGuide>()!;
        Assert.True(guide.gameObject.activeInHierarchy);
        var caption = guide.transform.Find("Window/Caption")!.gameObject.GetComponent<Text>()!;
        var hint = t.Named("Hint").GetComponent<Text>()!;

        Assert.Equal(keys ? Dialogs.GuideCaptionWithoutMicrophone : Dialogs.GuideCaption, caption.text);
        // The hint's place is under the guide's bar: it stands aside while the guide is open.
        Assert.False(hint.enabled);

        t.Click("TutorialOkButton");
        t.Step(Screens.Seconds(1));
        Assert.False(guide.gameObject.activeInHierarchy);
        Assert.True(hint.enabled);
        Assert.Equal(keys ? MenuScene.HintWithoutMicrophone : MenuScene.HintText, hint.text);
    }
}
