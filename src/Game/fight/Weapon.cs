using Engine;

/// <summary>Marks an object as a weapon.</summary>
public class Weapon : Behaviour
{
}
