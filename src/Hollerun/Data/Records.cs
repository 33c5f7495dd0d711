/*
 * Keeps the player's score, settings and play counts in memory and in the preference store. Each
 * singleton loads its record in Awake through GameSaveData, which must therefore exist first, and
 * falls back to defaults when nothing usable is stored. Getters read the record in memory, while
 * setters change it and save the whole record straight away.
 */
using System.Text.Json.Serialization;
using Hollerun.Engine;

namespace Hollerun.Data;

public sealed class DataGameUserSave
{
    /// <summary>
    /// The field names are also the JSON names, so renaming one makes values already stored under
    /// the old name unread.
    /// </summary>
    public int BestScore;
    public bool isFirstTime;

    /// <summary>
    /// Reading starts from this constructor, so a field missing from the stored text keeps its type
    /// default: 0 or false.
    /// </summary>
    [JsonConstructor]
    public DataGameUserSave() { }

    public DataGameUserSave(int bestscore, bool isfirsttime)
    {
        BestScore = bestscore;
        isFirstTime = isfirsttime;
    }
}

/// <summary>The best score and whether the player is new.</summary>
public sealed class DataGameUser : Singleton<DataGameUser>
{
    public const string DataGameUserSaveName = "DataGameUserSave";
    private DataGameUserSave dataGameUserSave = null!;

    protected override void Awake() => InitData();

    private void InitData()
    {
        // Unreadable text is kept aside by the store and replaced by the defaults below rather than stopping the game.
        var loaded = GameSaveData.Instance!.LoadRecord<DataGameUserSave>(DataGameUserSaveName);
        // A null covers absent and unreadable text alike; the player then starts as new with a
        // score of 0.
        dataGameUserSave = loaded ?? new DataGameUserSave(0, true);
        if (dataGameUserSave.BestScore < 0) dataGameUserSave.BestScore = 0;
        Save();
    }

    private void Save() => GameSaveData.Instance!.Save(DataGameUserSaveName, dataGameUserSave);

    /// <summary>
    /// Hands out the live record, not a copy; a change made through it reaches the store only with
    /// the next Save.
    /// </summary>
    public DataGameUserSave GetDataGameUser() => dataGameUserSave;
    public int GetBestScore() => dataGameUserSave.BestScore;

    public void SetBestScore(int bestscore)
    {
        // Stores the value without comparing it, so a caller that wants to keep the highest score
        // must compare first.
        dataGameUserSave.BestScore = bestscore;
        Save();
    }

    public bool GetisFirstTime() => dataGameUserSave.isFirstTime;

    public void setIsFirstTime()
    {
        dataGameUserSave.isFirstTime = false;
        Save();
    }
}

/// <summary>The sound and music switches.</summary>
public sealed class DataSetting : Singleton<DataSetting>
{
    public const string SaveName = "DataSettingSave";

    public sealed class DataSettingSave
    {
        public bool sound;
        public bool music;

        public DataSettingSave()
        {
            // Both switches start on. Since reading also runs this constructor, a switch missing
            // from the stored text counts as on.
            sound = true;
            music = true;
        }
    }

    private DataSettingSave save = null!;

    protected override void Awake() => InitData();

    private void InitData()
    {
        var loaded = GameSaveData.Instance!.LoadRecord<DataSettingSave>(SaveName);
        if (loaded is null)
        {
            save = new DataSettingSave();
            Save();
        }
        else save = loaded;
    }

    private void Save() => GameSaveData.Instance!.Save(SaveName, save);

    public bool GetGameSound() => save.sound;
    public bool GetGameMusic() => save.music;

    public void SetGameSound(bool soun)
    {
        save.sound = soun;
        Save();
    }

    public void SetGameMusic(bool mus)
    {
        save.music = mus;
        Save();
    }
}

/// <summary>Rounds started and finished, and whether the player has rated the game.</summary>
public sealed class DataStatistics : Singleton<DataStatistics>
{
    /// <summary>
    /// This is the storage key; changing it would make existing counts look absent and start them
    /// again from zero.
    /// </summary>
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
        dataSave = GameSaveData.Instance!.LoadRecord<DataStatisticsSave>(keyData);
        if (dataSave is null)
        {
            dataSave = new DataStatisticsSave { isRated = false, playtimes = 0, wintimes = 0 };
            Save();
        }
        // Counts never go below zero.
        if (dataSave.playtimes < 0) dataSave.playtimes = 0;
        // The corrected counts stay in memory until the next change saves them.
        if (dataSave.wintimes < 0) dataSave.wintimes = 0;
    }

    private void Save() => GameSaveData.Instance!.Save(keyData, dataSave);

    public bool IsFirstPlay() => dataSave!.playtimes == 0;
    /// <summary>
    /// Wins are counted before this is asked: it is true from the first WinBattle until the second.
    /// IsFirstPlay instead tests for 0, so it is true only before the first StartBattle.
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
        // At int.MaxValue the count stays put, since wrapping would turn it negative and the next
        // load would reset it to 0.
        if (dataSave!.wintimes < int.MaxValue) dataSave.wintimes += 1;
        Save();
    }
}
