using Engine;
using Morvane;

/// <summary>The in-fight panel: arms the off-screen arrow at the opponent a while after the fight starts.</summary>
public class FightScreen : Behaviour
{
    /// <summary>Game time after the fight starts before the arrow may show.</summary>
    public const float IndicationDelay = 2f;

    public TargetIndication? _fighterIndication;
    private FightManager? _fightManager;

    public override void OnEnable()
    {
        _fightManager = FightManager.Existing;
        if (_fightManager is null) return;
        // Shown again before a fight started, the panel still listens once.
        _fightManager?.fightStartEvent.RemoveListener(ShowOpponentIndication);
        _fightManager?.fightStartEvent.AddListener(ShowOpponentIndication);
    }

    public override void OnDestroy()
    {
        if (_fightManager is { IsAlive: true }) _fightManager.fightStartEvent.RemoveListener(ShowOpponentIndication);
    }

    public void ShowOpponentIndication()
    {
        _fightManager?.fightStartEvent.RemoveListener(ShowOpponentIndication);
        var fighters = _fightManager?.fighters;
        if (fighters is null || fighters.Length < 2 || _fighterIndication is not { IsAlive: true } arrow) return;
        arrow.GameObject.SetActive(false);
        arrow.SetTarget(fighters[1].hips);
        if (!GameObject.ActiveInHierarchy) return;
        StartCoroutine(Utils.DelayAction(() =>
        {
            if (arrow.IsAlive) arrow.GameObject.SetActive(true);
        }, IndicationDelay));
    }
}
