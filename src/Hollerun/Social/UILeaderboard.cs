/*
 * Fills the leaderboard's labels from the local sign-in state and the player's data in BeforeShow,
 * so each opening picks up the current values.
 */
using System.Globalization;
using Hollerun.Data;
using Hollerun.UI;

namespace Hollerun.Social;

/// <summary>The leaderboard screen: the player's best score and the rounds played and finished.</summary>
public sealed class UILeaderboard : UIDialog
{
    public Text? playerText;
    public Text? bestText;
    public Text? playedText;
    public Text? finishedText;
    public Button? closeButton;

    protected override void Awake() => closeButton?.onClick.AddListener(DoClose);

    protected override void BeforeShow() => Refresh();

    public void Refresh()
    {
        var inv = CultureInfo.InvariantCulture;
        // A label left null is skipped, so a template may omit it.
        if (playerText is not null) playerText.text = LocalSocial.authenticated ? LocalSocial.userName : "Guest";
        // Without a data instance the number reads 0; the invariant culture keeps its format
        // independent of the system's language.
        if (bestText is not null) bestText.text = (DataGameUser.Instance?.GetBestScore() ?? 0).ToString(inv);
        if (playedText is not null) playedText.text = (DataStatistics.Instance?.playTimes ?? 0).ToString(inv);
        if (finishedText is not null) finishedText.text = (DataStatistics.Instance?.winTimes ?? 0).ToString(inv);
    }
}
