/*
 * Keeps the running totals in one record, loaded through GameSaveData when the component awakes
 * and stored again after each change. Members read the record without a null check, so Awake must
 * have run first. MainMenu counts a round here just before it loads the game scene.
 */
using System.Text.Json.Serialization;

namespace Hollerun.Data;

/// <summary>Rounds started and finished, and whether the player has rated the game.</summary>
public sealed class DataStatistics : Singleton<DataStatistics>
{
    public const string keyData = "DataStatistics";

    internal sealed class DataStatisticsSave
    {
        public bool isRated { get; set; }
        public int playtimes { get; set; }
        public int wintimes { get; set; }
    }

    private DataStatisticsSave? dataSave;

    public int playTimes => dataSave!.playtimes;
    public int winTimes => dataSave!.wintimes;
    public bool isRated => dataSave!.isRated;

    protected override void Awake() => InitData();

    private void InitData()
    {
        // Null covers both an absent and an unreadable record, since LoadRecord logs read errors
        // instead of throwing them.
        dataSave = GameSaveData.Instance!.LoadRecord<DataStatisticsSave>(keyData);
        if (dataSave is null)
        {
            dataSave = new DataStatisticsSave { isRated = false, playtimes = 0, wintimes = 0 };
            Save();
        }
        // Counts never go below zero.
        if (dataSave.playtimes < 0) dataSave.playtimes = 0;
        if (dataSave.wintimes < 0) dataSave.wintimes = 0;
    }

    private void Save() => GameSaveData.Instance!.Save(keyData, dataSave);

    public bool IsFirstPlay() => dataSave!.playtimes == 0;
    /// <summary>
    /// Compares with 1, not 0: it turns true once WinBattle has counted the first win and false
    /// again at the second, whereas IsFirstPlay must be asked before StartBattle counts.
    /// </summary>
    public bool IsFirstWin() => dataSave!.wintimes == 1;

    public void SetRated()
    {
        dataSave!.isRated = true;
        Save();
    }

    public void StartBattle(string modename)
    {
        // Counters stop at their largest value rather than wrap.
        if (dataSave!.playtimes < int.MaxValue) dataSave.playtimes += 1;
        Save();
    }

    public void WinBattle(string modename)
    {
        if (dataSave!.wintimes < int.MaxValue) dataSave.wintimes += 1;
        Save();
    }
}
