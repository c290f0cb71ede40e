using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>Owns the two fighters of a fight and the rules between them.</summary>
public class FightManager : Singleton<FightManager>
{
    /// <summary>One fighter's slot: its templates and spawn point, and what was spawned for it.</summary>
    public class FighterData
    {
        public Prefab? playerPrefab;
        public Prefab? swordPrefab;
        public Vector3 spawnPoint;
        public Quaternion swordStartRotation = Quaternion.Identity;
        public bool leftHanded;
        public Transform? hips;
        public Player? player;
        public EnemyBrain? enemyBrain;
        public SwordController? sword;
        public PlayerNameUI? nameUI;
        public Rigidbody[] RBs = Array.Empty<Rigidbody>();
    }

    /// <summary>Raised by a sword for every hit it lands: attacker, hurt limb, hurt side.</summary>
    public readonly GameEvent<EPlayer, Transform, EPlayer> PlayerHitEvent = new();
    public readonly GameEvent<EPlayer, int> UpdateScoreEvent = new();
    public readonly GameEvent fightStartEvent = new();
    public FighterData[] fighters = Array.Empty<FighterData>();
    public int hitsToKill = 3;
    public bool repeatLevel;
    public Prefab? confettiPrefab;
    public bool fightOver;

    public void Prepare() { }
    public void StartFight() { }
    public void SpawnConfettiAroundPlayer() { }
}
