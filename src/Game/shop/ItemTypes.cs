/// <summary>Kinds of items in the shop.</summary>
public enum EItemType
{
    none = 0,
    weapon = 1,
    skin = 2,
    trail = 3,
}

/// <summary>Kinds of rewarded-video rewards; declared with the item types, used by no operation yet.</summary>
public enum ERVType
{
    none = 0,
    Earn = 1,
    Collect = 2,
}
