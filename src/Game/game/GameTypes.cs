/// <summary>States of the game state machine of one scene.</summary>
public enum EGameState
{
    none = 0,
    MainMenu = 1,
    Shop = 2,
    Fight = 3,
    Finish = 4,
    Bonus = 5,
    Tutorial = 6,
    Cheats = 7,
}

/// <summary>Which side a fighter body fights for; <c>none</c> once it no longer counts as a fighter.</summary>
public enum EPlayer
{
    none = 0,
    /// <summary>The player's fighter, fighter 0.</summary>
    Player1 = 1,
    /// <summary>The opponent, fighter 1.</summary>
    Player2 = 2,
}

/// <summary>What dealt a hit: a blade, an arena hazard, or a rule that decided the fight (a stall or the time limit).</summary>
public enum EHitSource
{
    sword,
    hazard,
    decision,
    time,
}
