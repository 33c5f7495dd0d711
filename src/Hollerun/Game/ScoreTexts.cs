using System.Globalization;

namespace Hollerun.Game;

/// <summary>
/// The texts of the scores a round shows (its score, the game-over panel's score and best), made once: a coin does not
/// make a new string. The scores a round reaches in practice, whole coins up to <see cref="Kept"/>, are made together
/// when a round starts; any other is written when asked.
/// </summary>
public static class ScoreTexts
{
    /// <summary>The highest score whose text is kept.</summary>
    public const int Kept = 2000;

    private static string[]? texts;

    /// <summary>Makes the kept texts now (a round's start), if they are not made yet.</summary>
    public static void Prepare()
    {
        if (texts is not null) return;
        var made = new string[Kept / SoundSC.PointsPerCoin + 1];
        for (int i = 0; i < made.Length; i++) made[i] = (i * SoundSC.PointsPerCoin).ToString(CultureInfo.InvariantCulture);
        texts = made;
    }

    /// <summary>The text of <paramref name="score"/>, as <see cref="int.ToString(IFormatProvider)"/> writes it invariantly.</summary>
    public static string Of(int score)
    {
        if (score >= 0 && score <= Kept && score % SoundSC.PointsPerCoin == 0)
        {
            Prepare();
            return texts![score / SoundSC.PointsPerCoin];
        }
        return score.ToString(CultureInfo.InvariantCulture);
    }
}
