using Hollerun.Data;
using Hollerun.Voice;

namespace Hollerun;

/// <summary>The game as a host sees it: its scenes and templates, its own microphone sources, its run summary.</summary>
public static class HollerunGame
{
    public static void Register(World world)
    {
        Scenes.SceneRegistry.Register(world);
        UI.BackKey.Install(world);
    }

    /// <summary>Microphone sources that belong to the game (they read its state); null for an unknown name.</summary>
    public static IMicrophoneSource? CreateMicrophone(string name, World world) => name switch
    {
        "keyboard" => new Voice.KeyboardVoice(world),
        "autopilot" => new Voice.Autopilot(world),
        _ => null,
    };

    public static IEnumerable<KeyValuePair<string, object?>> Summary(World world)
    {
        var round = world.FindObjectOfType<Game.SoundSC>(includeInactive: false);
        yield return new("score", round?.currentScore);
        yield return new("best", DataGameUser.Instance?.GetBestScore());
        yield return new("playTimes", DataStatistics.Instance?.playTimes);
        yield return new("winTimes", DataStatistics.Instance?.winTimes);
    }
}
