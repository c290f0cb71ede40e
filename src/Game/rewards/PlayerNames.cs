using Engine;

/// <summary>A made-up player name with its index in the built-in list.</summary>
public struct NameWithId
{
    public string name;
    public int id;
}

/// <summary>The built-in list of made-up player names for fighters and the leaderboard.</summary>
public class PlayerNames : Singleton<PlayerNames>
{
    public string[] names =
    {
        "PixHammer", "Demon228", "Big Knight", "Average", "Big Mac", "Alpha", "Bazooka Har-de-har", "Breadmaker",
        "IonicHound", "JesterZilla", "JigKraken", "Jigsaw", "Joker\u2019s Grin", "Judge", "Junkyard Dog", "K-",
        "K-Tin Man", "Keystone", "KiTParty", "Kickstart", "Kill Switch", "Killah Goose", "Kingfisher",
        "KingofWolfstreet", "Kitchen", "Knight Light", "Knuckles", "Koi Diva", "LFAKing", "Lady Killer",
        "Landfill Max", "Lava Nibbler", "Lazy Killer", "LeSpank", "LexusGTXXX", "LifeRobber", "Light Lion",
        "LightInOut", "Liquid Death", "user20001", "user1232", "user 1393",
    };

    /// <summary><paramref name="namesNum"/> distinct names with their indices; a non-zero seed re-seeds the shared
    /// generator first. Asking for more names than the list holds gives every name once.</summary>
    public NameWithId[] GetRandomNamesWithId(int namesNum, int seed)
    {
        if (seed != 0) Rand.Seed(seed);
        // More names than exist could never be drawn distinct; the whole list is the most there is.
        int count = Math.Clamp(namesNum, 0, names.Length);
        var chosen = new NameWithId[count];
        var taken = new bool[names.Length];
        for (int i = 0; i < count; i++)
        {
            int index;
            do index = Rand.Range(0, names.Length);
            while (taken[index]);
            taken[index] = true;
            chosen[i] = new NameWithId { name = names[index], id = index };
        }
        return chosen;
    }

    /// <summary>As <see cref="GetRandomNamesWithId"/>, names only.</summary>
    public string[] GetRandomNames(int namesNum, int seed)
    {
        var withIds = GetRandomNamesWithId(namesNum, seed);
        var result = new string[withIds.Length];
        for (int i = 0; i < result.Length; i++) result[i] = withIds[i].name;
        return result;
    }

    /// <summary>The player's one name, "You" until the player types one on the leaderboard.</summary>
    public static string PlayerName => SettingsStore.Current is null ? SaveKeys.Defaults.PlayerName : SavedState.PlayerName;

    /// <summary>
    /// Gives the names drawn for the fighters or rows of <paramref name="drawn"/> the player's place: the player's
    /// own name goes to <paramref name="playerIndex"/>, and another place that drew the player's name takes the name
    /// the player's place drew instead, so no one else ever carries it. Draws nothing more from the generator.
    /// </summary>
    public static void PlacePlayer(string[] drawn, int playerIndex, string playerName)
    {
        if (playerIndex < 0 || playerIndex >= drawn.Length) return;
        string spare = drawn[playerIndex];
        drawn[playerIndex] = playerName;
        for (int i = 0; i < drawn.Length; i++)
            if (i != playerIndex && string.Equals(drawn[i], playerName, StringComparison.OrdinalIgnoreCase))
                drawn[i] = spare;   // the drawn names are distinct, so the spare is not the player's
    }
}
