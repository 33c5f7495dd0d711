namespace Hollerun.Game;

/// <summary>Why the round stands still; several can hold at once.</summary>
public enum PauseReason
{
    /// <summary>The player paused the round (the pause dialog is up).</summary>
    PauseDialog,

    /// <summary>A network's full-screen ad covers the game (another activity on the phone).</summary>
    FullScreenAd,

    /// <summary>Our own full-screen promotion is up over the round.</summary>
    Promotion,

    /// <summary>The application is in the background.</summary>
    Background,
}
