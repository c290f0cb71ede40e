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
    }

    public override void OnDestroy()
    {
        _slide?.Stop();
        if (_fightManager is { IsAlive: true }) _fightManager.UpdateScoreEvent.RemoveListener(OnScore);
    }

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
        for (int i = 0; i < newScore && i < _scorePoints.Length; i++)
            if (_scorePoints[i] is { IsAlive: true } pip) pip.color = Color.White;
    }
}
