using System.Text.Json.Serialization;

namespace Hollerun.Data;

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
        dataGameUserSave = loaded ?? new DataGameUserSave(0, true);
        if (dataGameUserSave.BestScore < 0) dataGameUserSave.BestScore = 0;
        Save();
    }

    private void Save() => GameSaveData.Instance!.Save(DataGameUserSaveName, dataGameUserSave);

    public DataGameUserSave GetDataGameUser() => dataGameUserSave;
    public int GetBestScore() => dataGameUserSave.BestScore;

    public void SetBestScore(int bestscore)
    {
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
