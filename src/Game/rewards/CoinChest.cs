using System.Numerics;
using Engine;
using Engine.Physics;
using Morvane;

/// <summary>A chest that floats over the arena on some levels; struck by the player's sword, it freezes the game and
/// offers its coins for a rewarded video, at once or through a popup as the remote switch says.</summary>
public class CoinChest : Behaviour
{
    public float _xDelta = 3f;
    public float _yDelta = 1.2f;
    public float _movementTime = 8f;
    public int _ySineScaleFactor = 3;
    public int _coinReward = 200;
    public RewardChest? _animator;
    public Collider? _collider;
    public CoinChestRVPopup? _uiPopup;
    public GameManager? gameManager;
    private Vector3 _startPosition;
    private float _time;
    private bool _struck;

    /// <summary>Whether a level keeps its chest: the state is on and the level's place in its run of five is the interval.</summary>
    public static bool Admits(int level, int state, int interval) => state != 0 && interval == SceneFlow.SlotOf(level);

    public override void Awake()
    {
        _startPosition = Transform.Position;
        _animator ??= GetComponent<RewardChest>();
        _collider ??= GetComponent<Collider>();
    }

    public override void Start()
    {
        // The builder hands the popup over (it waits inactive); an active one in the scene also serves.
        _uiPopup ??= GameObject.FindObjectOfType<CoinChestRVPopup>();
        int level = gameManager?.Level ?? (GameManager.Existing?.Level ?? SavedState.Level);
        if (!Admits(level, GlobalsManager.rvCoinChestState, GlobalsManager.rvCoinChestSpawnInterval)) GameObject.Destroy(GameObject);
    }

    public override void Update()
    {
        _time += Time.deltaTime;
        Transform.Position = _startPosition + new Vector3(
            _xDelta * (MathF.Sin(_time / _movementTime) + 1f) / 2f,
            _yDelta * (MathF.Sin(_time * _ySineScaleFactor / _movementTime) + 1f) / 2f,
            0f);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (_struck) return;
        if (other.GameObject.GetComponentInParent<SwordController>() is not { controllable: true }) return;
        _struck = true;
        if (GlobalsManager.rvCoinChestState != 2)
        {
            Claim();
            return;
        }
        if (_uiPopup is not null)
        {
            Time.timeScale = 0f;
            _uiPopup.Show();
            if (_uiPopup.rewardAmount is not null) _uiPopup.rewardAmount.text = "+" + _coinReward.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _uiPopup.Bind(Claim, Remove);
            return;
        }
        PlayOpening();
    }

    /// <summary>Asks for the video; its answer pays or removes the chest.</summary>
    public void Claim()
    {
        if (AdManager.Instance is not { } ads)
        {
            Remove();
            return;
        }
        Time.timeScale = 0f;
        ads.ShowRewarded("CoinChest", () =>
        {
            SavedState.CoinsEarnedInRound += _coinReward;
            var gm = gameManager ?? GameManager.Existing;
            int reward = _coinReward;
            if (IsAlive) StartCoroutine(Utils.DelayActionRealtime(() => gm?.AddCoins((uint)reward, "coin chest"), 0.5f));
            else gm?.AddCoins((uint)reward, "coin chest");
            PlayOpening();
        }, Remove);
    }

    private void PlayOpening()
    {
        if (!IsAlive) return;
        _animator?.SetTrigger("OnHit");
        if (_collider is not null) _collider.Enabled = false;
        _uiPopup?.Hide();
        StartCoroutine(Utils.DelayActionRealtime(RestoreTime, 1f));
        StartCoroutine(Utils.DelayActionRealtime(() => { if (IsAlive) GameObject.Destroy(GameObject); }, 2f));
    }

    /// <summary>Takes the chest away and gives time back.</summary>
    public void Remove()
    {
        _uiPopup?.Hide();
        if (IsAlive) GameObject.Destroy(GameObject);
        RestoreTime();
    }

    private static void RestoreTime() => TimeManager.Existing?.SetNormalTimeScale();
}
