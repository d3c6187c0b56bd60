namespace Slashline;

public partial class Main
{
    public const string DefeatedLine = "DEFEATED";
    public const string BothFellLine = "DEFEATED — you both fell";
    public const string DrawLine = "DRAW — he still stands";
    public const string WinLine = "ENEMY DOWN";
    public const string HeadOffLine = "HEAD OFF!";

    /// <summary>The reason for a level's result, in a few words, from the fighters' state: a hero down loses (also
    /// when both fell), an enemy down wins, and two standing fighters draw.</summary>
    public static string ResultLine(Player? hero, Player? enemy)
    {
        var heroDead = hero?.Dead ?? false;
        var enemyDead = enemy?.Dead ?? false;
        if (heroDead) return enemyDead ? BothFellLine : DefeatedLine;
        if (enemyDead) return enemy!.hp.head <= 0f ? HeadOffLine : WinLine;
        return DrawLine;
    }

    void ShowResultLine()
    {
        if (level == null) return;
        var players = level.Players;
        mainUi?.ShowResult(ResultLine(players.Count > 0 ? players[0] : null, players.Count > 1 ? players[1] : null));
    }
}
