/*
 * Keeps one settings record in memory, read through GameSaveData when the component awakes. The
 * getters answer from that record, and each setter changes it and stores it again straight away,
 * so callers need no separate save step.
 */
using System.Text.Json.Serialization;

namespace Hollerun.Data;

/// <summary>The sound and music switches.</summary>
public sealed class DataSetting : Singleton<DataSetting>
{
    public const string SaveName = "DataSettingSave";

    public sealed class DataSettingSave
    {
        public bool sound;
        public bool music;

        /// <summary>
        /// Both switches start on, and a field absent from the stored JSON keeps that value.
        /// </summary>
        public DataSettingSave()
        {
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
