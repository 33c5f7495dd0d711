using Hollerun.Ads;
using Hollerun.Data;

namespace Hollerun.Social;

/// <summary>
/// When to ask the player for a rating, and what a rating does: four or five stars open the game's store page, and
/// any rating stops the prompt for good.
/// </summary>
public sealed class RateController : Singleton<RateController>
{
    /// <summary>The play count at which the prompt is first shown.</summary>
    public const int RATE_NOTICE_1 = 5;

    /// <summary>After that, the prompt is shown at every multiple of this play count.</summary>
    public const int RATE_NOTICE_2 = 10;

    /// <summary>Whether the prompt is due now: never once rated, else at play count 5 and every multiple of 10.</summary>
    public bool IsShowRate()
    {
        var stats = DataStatistics.Instance!;
        bool show = false;
        if (!stats.isRated)
        {
            int p = stats.playTimes;
            show = p == RATE_NOTICE_1 || p % RATE_NOTICE_2 == 0;
        }
        Debug.Log("RateController IsShowRate show = " + (show ? "True" : "False") + ", winTimes = " + stats.winTimes);
        return show;
    }

    private static bool IsRatePass(int star) => star > 3;

    /// <summary>Records a rating; a high one opens the store page first.</summary>
    public void Rate(int star)
    {
        if (IsRatePass(star)) ShowRate();
        Debug.Log("RateController Rate star = " + star);
        DataStatistics.Instance!.SetRated();
    }

    /// <summary>Opens the game's page in the store.</summary>
    public void ShowRate() => Application.OpenURL("market://details?id=" + AdSdk.PackageName);
}
