using System.Numerics;
using Engine;
using Engine.UI;
using Morvane;

/// <summary>Added to every row above the player's: when the climbing player's row reaches it, the row drops one place
/// and slides down one row spacing.</summary>
public class PlayerEntryPositionListener : Behaviour
{
    /// <summary>How close (reference units) the player's row must come before this row gives way.</summary>
    public const float OvertakeMargin = 20f;

    public RectTransform? playerTransform;
    public float moveOffset;
    public readonly GameEvent MoveEntryEvent = new();
    private bool _abovePlayer = true;
    private bool _spawnBelowCheck;

    public bool AbovePlayer => _abovePlayer;

    // The row's centre on the canvas; unlike the world rectangle it builds no corner array every frame.
    private static float CentreY(RectTransform rt)
    {
        rt.TryGetLocalToReference(out var toCanvas);
        return Vector2.Transform(rt.rect.center, toCanvas).Y;
    }

    /// <summary>The player row's place, measured once a frame for every row above it: nothing moves the player's
    /// row between their updates (its climb is a tween, run before them).</summary>
    public sealed class PlayerMeasure
    {
        private int _frame = -1;
        private Vector2 _at;
        private float _y;

        public float CentreYOf(RectTransform player)
        {
            int frame = Time.frameCount;
            if (_frame != frame || _at != player.anchoredPosition)
            {
                _y = CentreY(player);
                _frame = frame;
                _at = player.anchoredPosition;
            }
            return _y;
        }
    }

    /// <summary>Shared by the rows of one showing; null measures the player's row on its own.</summary>
    public PlayerMeasure? playerMeasure;

    public override void Update()
    {
        // A row below the player stays there: nothing left to measure.
        if (_spawnBelowCheck && !_abovePlayer) return;
        if (playerTransform is null || !playerTransform.IsAlive) return;
        var own = GameObject.GetComponent<RectTransform>();
        if (own is null) return;
        float ownY = CentreY(own);
        float playerY = playerMeasure?.CentreYOf(playerTransform) ?? CentreY(playerTransform);
        if (!_spawnBelowCheck)
        {
            _spawnBelowCheck = true;
            // A row that starts below the player can never be overtaken.
            if (ownY < playerY) _abovePlayer = false;
        }
        if (!_abovePlayer || ownY > playerY + OvertakeMargin) return;
        _abovePlayer = false;
        MoveEntryEvent.Invoke();
        var from = own.anchoredPosition;
        var to = from - new Vector2(0f, moveOffset);
        new Tween().SetStart(0f).SetEnd(1f).SetTime(0.4f).SetEase(Tween.Ease.OutExpo)
            .SetOnUpdate((v, _) => { if (own.IsAlive) own.anchoredPosition = Vector2.Lerp(from, to, Math.Clamp(v, 0f, 1f)); });
    }
}
