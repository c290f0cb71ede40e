/// <summary>The line a finished fight prints, shared by the autoplay bot and the replays.</summary>
public static class FightResult
{
    /// <summary>The start of a finished level's line, up to its hits: "level 3: win (5.9 s, hits 1 landed / 0 taken".
    /// A win's coins and the closing parenthesis come later.</summary>
    public static string Line(int level, bool won, float seconds)
    {
        var fm = FightManager.Existing;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string hits = "";
        if (fm is not null && fm.fighters.Length > 0)
        {
            int landed = fm.fighters.Length > 1 && fm.fighters[1].player is { } enemy ? enemy.HitsReceived : 0;
            int taken = fm.fighters[0].player?.HitsReceived ?? 0;
            hits = string.Create(inv, $", hits {landed} landed / {taken} taken");
        }
        // Result lines are read by scripts: the same digits and separator under every locale.
        return string.Create(inv, $"level {level}: {(won ? "win" : "loss")} ({seconds:0.0} s{hits}");
    }
}
