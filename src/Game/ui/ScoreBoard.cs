using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Morvane;

/// <summary>One side's score: a number and a row of pips that turn white as points come in; slides in elastically.</summary>
public class ScoreBoard : Behaviour
{
    public const float SlideTime = 1f;

    public EPlayer player;
    public Image[] _scorePoints = Array.Empty<Image>();
    public Vector3 _targetPosition;
    public bool _move;
    public FightManager? _fightManager;
    public Text? _text;
    public int _score;
    private Tween? _slide;

    public int Score => _score;

    // Scores as text made once, so a hit frame builds no string (past 9 every number would be a new one).
    private static readonly string[] Numbers = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string Digits(int score) =>
        (uint)score < (uint)Numbers.Length ? Numbers[score] : score.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void Awake()
    {
        _text = GetComponentInChildren<Text>(true);
        if (_move) SlideIn();
        _fightManager ??= FightManager.Existing;
        _fightManager?.UpdateScoreEvent.AddListener(OnScore);
        _fightManager?.fightStartEvent.AddListener(FitPipsAfterStart);
        _fightManager?.playerRevivedEvent.AddListener(OnRevived);
    }

    public override void OnDestroy()
    {
        _slide?.Stop();
        if (_fightManager is not { IsAlive: true } fm) return;
        fm.UpdateScoreEvent.RemoveListener(OnScore);
        fm.fightStartEvent.RemoveListener(FitPipsAfterStart);
        fm.playerRevivedEvent.RemoveListener(OnRevived);
    }

    private int _pipBase;
    private int _pipCount = -1;

    /// <summary>The pips in use: one per hit the other side's body takes to kill, as the fight really counts them
    /// (the developer menu's hits included); the rest stay hidden.</summary>
    public int PipCount => _pipCount < 0 ? _scorePoints.Length : _pipCount;

    /// <summary>The body this board's hits land on.</summary>
    private Player? Target => _fightManager is { fighters: { Length: >= 2 } f } ? f[player == EPlayer.Player1 ? 1 : 0].player : null;

    // The bodies take their hits-to-kill (the developer menu's included) in the same start event.
    private void FitPipsAfterStart() => Runtime.Current.Post(() => { if (IsAlive) FitPips(); });

    private void FitPips()
    {
        if (Target is not { } body || _scorePoints.Length == 0) return;
        _pipCount = Math.Clamp(body.HitsToKill, 1, _scorePoints.Length);
        float spacing = Math.Min(34f, 200f / _pipCount);
        for (int i = 0; i < _scorePoints.Length; i++)
        {
            if (_scorePoints[i] is not { IsAlive: true } pip) continue;
            pip.GameObject.SetActive(i < _pipCount);
            var rt = pip.RectTransform;
            rt.sizeDelta = new System.Numerics.Vector2(spacing - 6f, rt.sizeDelta.Y);
            rt.anchoredPosition = new System.Numerics.Vector2(60 - (_pipCount - 1) * spacing / 2f + i * spacing, rt.anchoredPosition.Y);
        }
        Light();
    }

    // A revived player's fresh body: the rival's board counts its hits on that body from none again.
    private void OnRevived()
    {
        if (player == EPlayer.Player2) _pipBase = _score;
        FitPips();
    }

    private void Light()
    {
        int lit = _score - _pipBase;
        for (int i = 0; i < _scorePoints.Length; i++)
            if (_scorePoints[i] is { IsAlive: true } pip) pip.color = i < lit ? Color.White : Unlit;
    }

    private Color Unlit => _unlit ??= _scorePoints.Length > 0 && _scorePoints[^1] is { IsAlive: true } last ? last.color : UiPalette.NavyLight;
    private Color? _unlit;

    private void SlideIn()
    {
        var start = Position;
        _slide = new Tween().SetStart(0f).SetEnd(1f).SetTime(SlideTime).SetDelay(Rand.Range(0.1f, 0.3f))
            .SetEase(Tween.Ease.Elastic)
            .SetOnUpdate((v, _) =>
            {
                // The elastic overshoot is cut off at the target, so the board lands and stays.
                if (IsAlive) Position = start + (_targetPosition - start) * Math.Clamp(v, 0f, 1f);
            });
    }

    // An interface board slides by its anchored position; any other object by its local position.
    private Vector3 Position
    {
        get => GetComponent<RectTransform>() is { } rt ? new Vector3(rt.anchoredPosition, 0f) : Transform.LocalPosition;
        set
        {
            if (GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(value.X, value.Y);
            else Transform.LocalPosition = value;
        }
    }

    public void OnScore(EPlayer scorer, int newScore)
    {
        if (scorer != player) return;
        _score = newScore;
        if (_text is { IsAlive: true }) _text.text = Digits(newScore);
        _ = Unlit;
        for (int i = 0; i < newScore - _pipBase && i < _scorePoints.Length; i++)
            if (_scorePoints[i] is { IsAlive: true } pip) pip.color = Color.White;
    }
}
