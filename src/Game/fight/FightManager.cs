using System.Numerics;
using Engine;

/// <summary>Owns the two fighters of a fight and the rules between them.</summary>
public class FightManager : Singleton<FightManager>
{
    public readonly GameEvent fightStartEvent = new();
    public bool repeatLevel;
    public bool fightOver;

    public void Prepare() { }
    public void StartFight() { }
    public void SpawnConfettiAroundPlayer() { }
}
