using Engine.Physics;

/// <summary>
/// The object layers of the duel beside the engine's own: blades, each fighter's body, cut-off pieces, the floating
/// fight labels and the unseen bounds of a stage. The interface borrows the numbers of the blade and opponent layers
/// for elements that let taps through (<see cref="Morvane.Utils.LetsTapsThrough"/>).
/// </summary>
public static class GameLayers
{
    public const int Debris = 8;
    public const int Weapon = 9;
    public const int Player1Body = 10;
    public const int Player2Body = 11;
    /// <summary>Floating fight labels (health bars, name tags) that a camera can leave out of its picture.</summary>
    public const int ToggleableUI = 12;
    /// <summary>The unseen bounds of a stage (the panes in front and behind, the lid): they hold bodies, not blades.</summary>
    public const int StageBounds = 13;

    /// <summary>Names the layers in the engine's table (so masks can be built by name).</summary>
    public static void NameAll()
    {
        Layers.Name(Debris, "Debris");
        Layers.Name(Weapon, "Weapon");
        Layers.Name(Player1Body, "Player1Body");
        Layers.Name(Player2Body, "Player2Body");
        Layers.Name(ToggleableUI, "ToggleableUI");
        Layers.Name(StageBounds, "StageBounds");
    }
}
