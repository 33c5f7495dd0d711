/*
 * Holds the best score and the first-run flag that DataGameUser loads, changes and stores as one
 * JSON record.
 */
using System.Text.Json.Serialization;

namespace Hollerun.Data;

public sealed class DataGameUserSave
{
    public int BestScore;
    public bool isFirstTime;

    [JsonConstructor]
    public DataGameUserSave() { }

    public DataGameUserSave(int bestscore, bool isfirsttime)
    {
        BestScore = bestscore;
        isFirstTime = isfirsttime;
    }
}
