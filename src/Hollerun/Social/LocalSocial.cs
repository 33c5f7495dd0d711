using Hollerun.UI;

namespace Hollerun.Social;

/// <summary>
/// The desktop's social service: the local user is the computer's user, and the leaderboard is a panel of the
/// game that shows this player's own records.
/// </summary>
public static class LocalSocial
{
    public const string LeaderboardTemplate = "UILeaderboard";

    /// <summary>Makes every sign-in fail (tests, and playing as a guest).</summary>
    public static bool failSignIn;

    public static bool authenticated { get; private set; }
    public static string userName { get; private set; } = "";

    static LocalSocial() => Runtime.OnInstall(() =>
    {
        failSignIn = false;
        authenticated = false;
        userName = "";
    });

    /// <summary>Signs the local user in and answers at once.</summary>
    public static void Authenticate(Action<bool> callback)
    {
        authenticated = !failSignIn;
        userName = authenticated ? Environment.UserName : "";
        callback(authenticated);
    }

    /// <summary>Opens the leaderboard panel of the current scene, creating it under the scene's canvas if needed.</summary>
    public static void ShowLeaderboardUI()
    {
        var world = Runtime.World;
        var board = world.FindObjectOfType<UILeaderboard>(includeInactive: true);
        if (board is null)
        {
            var canvas = world.FindObjectOfType<Canvas>(includeInactive: false);
            if (canvas is null)
            {
                Debug.Log("ShowLeaderboardUI: no canvas to show the leaderboard on");
                return;
            }
            board = UIDialog.Create<UILeaderboard>(canvas.transform, LeaderboardTemplate);
            if (board is null) return;
        }
        board.Show(true, null, null);
    }
}
