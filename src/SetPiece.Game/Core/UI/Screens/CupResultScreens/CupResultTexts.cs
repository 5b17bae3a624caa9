using System.Globalization;
using Assets.Content.Scripts.Core.Tournaments;
using SetPiece.Platform.Interface;

/// <summary>The stage reached, the matches won and the goals scored of the cup that just ended.</summary>
public static class CupResultTexts
{
    public static void Fill(Text? stage, Text? victories, Text? goals)
    {
        if (Cup.Instance is not { } cup) return;
        if (stage is not null) stage.Content = cup.CurrentStageInfo;
        if (victories is not null) victories.Content = cup.Statistics.Victories.ToString(CultureInfo.InvariantCulture);
        if (goals is not null) goals.Content = cup.Statistics.Goals.ToString(CultureInfo.InvariantCulture);
    }
}
