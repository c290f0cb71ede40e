/*
 * Builds the ranking rows from bottom to top in _entries, then moves the player's row up to the
 * place its new total earns. Show runs the chain: it resets the scrolled content, has Generate
 * load the saved values and spawn the rows, pops the list in, and when that ends attaches the
 * listeners and starts RankUpSequence. That method works on the _playerCoins and _entries left by
 * Generate, so the rows must exist first. The end of the climb saves the rank and total from which
 * the next showing starts, then plays the effect that leads to RankUpEvent.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Morvane;

/// <summary>
/// The ranking list after a payout: forty made-up rows around the player's own, generated from the level number and
/// the two saved values, with the player's row climbing past the totals it now beats.
/// </summary>
public class Leaderboard : Behaviour
{
    /// <summary>Number of rows of every showing.</summary>
    public const int EntryCount = 40;

    public readonly GameEvent RankUpEvent = new();
    public Prefab? _leaderboardEntry;
    public Prefab? _rankUpEffect;
    public RectTransform? _leaderboardRoot;
    public RectTransform? _leaderboardContent;
    public float _entriesSpacing;
    public float _leaderboardOffset;
    public int _coinAmountIncrease = 100;
    public int _rankDiff = 4;
    /// <summary>
    /// Index of the player's row counted from the bottom, so 3 puts three rows below it. An index
    /// outside the spawned rows leaves _playerEntry null, and then there is no climb.
    /// </summary>
    public int _playerOrder = 3;
    public AnimationCurve? _animationCurve;
    public Sprite[] _countryFlags = Array.Empty<Sprite>();
    /// <summary>The scene's name list, handed over by the builder.</summary>
    public PlayerNames? playerNames;
    private int _playerCoins;
    private int _playerRanking;
    private readonly List<LeaderboardEntry> _entries = new();
    private LeaderboardEntry? _playerEntry;
    public Vector2 _contentOffsetMin;
    private Vector2 _contentOffsetMax;

    public IReadOnlyList<LeaderboardEntry> Entries => _entries;
    public LeaderboardEntry? PlayerEntry => _playerEntry;

    /// <summary>Shows the list for a payout of <paramref name="coinsEarned"/> on a balance of
    /// <paramref name="currentCoinAmount"/> before it.</summary>
    public void Show(int coinsEarned, int currentCoinAmount)
    {
        ClearEntries();
        int stored = SavedState.LeaderboardCoins;
        if (_leaderboardContent is { } content)
        {
            // A Y of zero stands for "not captured yet". Putting both offsets back undoes the
            // scroll of an earlier showing, which would otherwise add to the next one.
            if (_contentOffsetMax.Y == 0f) _contentOffsetMax = content.offsetMax;
            content.offsetMin = _contentOffsetMin;
            content.offsetMax = _contentOffsetMax;
        }
        // A stored total of 0 counts as none, so the first showing starts from the balance; later
        // ones go on from the total the last climb saved, whatever was spent since.
        Generate(stored != 0 ? stored : currentCoinAmount);

        Transform.LocalScale = Vector3.Zero;
        var tween = new Tween().SetStart(0f).SetEnd(1f).SetTime(0.5f).SetIgnoreGameSpeed(true)
            .SetOnUpdate((v, _) => { if (IsAlive) Transform.LocalScale = new Vector3(v, v, v); })
            .SetOnComplete(() =>
            {
                if (!IsAlive) return;
                Transform.LocalScale = Vector3.One;
                // The listeners take their references before the player's row starts to move.
                AttachPositionListeners();
                RankUpSequence(coinsEarned);
            });
        if (_animationCurve is not null) tween.SetEase(Tween.Ease.Custom).SetCustomEase(_animationCurve);
        else tween.SetEase(Tween.Ease.OutBack);
    }

    public void Generate(int coinAmount)
    {
        _playerRanking = SavedState.PlayerRank;
        _playerCoins = coinAmount;
        ClearEntries();
        SpawnEntries(EntryCount);
    }

    /// <summary>
    /// Appends to _entries and reads the rank and total that Generate sets, so go through Generate,
    /// which also clears the old rows.
    /// </summary>
    public void SpawnEntries(int entryNum)
    {
        if (_leaderboardEntry is null || _leaderboardRoot is null)
        {
            Log.Warning("The leaderboard has no row template or root; no rows shown.");
            return;
        }
        int p = _playerRanking, o = _playerOrder, step = _coinAmountIncrease;
        _leaderboardOffset = (_leaderboardContent?.rect.height ?? 0f) / 2f;

        int level = GameManager.Existing?.Level ?? SavedState.Level;
        var names = (playerNames ?? PlayerNames.Instance)?.GetRandomNamesWithId(entryNum, level) ?? Array.Empty<NameWithId>();
        // No made-up row carries the player's name.
        var shown = names.Select(n => n.name).ToArray();
        PlayerNames.PlacePlayer(shown, o, PlayerNames.PlayerName);
        var flags = new int[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // Seeding with the name's id ties the flag to the name for a given flag list. It also
            // resets the shared random stream: the last id seeded here decides the step draws in
            // the row loop below.
            Rand.Seed(names[i].id);
            flags[i] = _countryFlags.Length > 0 ? Rand.Range(0, _countryFlags.Length) : -1;
        }

        // Rows below the player always gain a full step, so the total is exactly _playerCoins at
        // index o. With 1000 coins, a step of 100 and o = 3, the rows read 700, 800, 900, 1000.
        int running = _playerCoins - step * o;
        for (int i = 0; i < entryNum; i++)
        {
            var go = _leaderboardEntry.Instantiate(_leaderboardRoot.Transform);
            var entry = go.GetComponent<LeaderboardEntry>()
                ?? throw new InvalidOperationException("The leaderboard row template has no LeaderboardEntry.");
            entry.SetRanking(p - o - i);
            entry.SetCoinAmount(running);
            if (i == 0) _entriesSpacing = entry.Height + 10f;

            var rt = go.GetComponent<RectTransform>()!;
            // Height and position are read before the anchors and size are overwritten. The
            // anchors then span 90% of the root's width, and each higher index sits one spacing
            // further up.
            float height = rt.sizeDelta.Y;
            var start = rt.anchoredPosition;
            rt.anchorMin = new Vector2(0.05f, 0.5f);
            rt.anchorMax = new Vector2(0.95f, 0.5f);
            rt.sizeDelta = new Vector2(0f, height);
            rt.anchoredPosition = start + new Vector2(0f, _entriesSpacing * i - _leaderboardOffset);

            _entries.Add(entry);
            if (i == o)
            {
                entry.SetPlayer();
                go.Name = "Player Entry";
                _playerEntry = entry;
            }
            else if (i < names.Length)
            {
                entry.SetInfo(shown[i], flags[i] >= 0 ? _countryFlags[flags[i]] : null, 0, 0);
            }

            // Drawn for every row so the skipped steps depend only on the seed.
            int draw = Rand.Range(1, 15);
            // A draw of 1 at or above the player's row leaves the total unchanged, so the next row
            // ties with this one: 1000 may be followed by 1000, then 1100.
            if (!(draw == 1 && i >= o)) running += step;
        }
        _playerEntry?.Transform.SetAsLastSibling();
    }

    private void AttachPositionListeners()
    {
        if (_playerEntry is null) return;
        var playerRect = _playerEntry.GameObject.GetComponent<RectTransform>();
        var measure = new PlayerEntryPositionListener.PlayerMeasure();
        // Only rows above the player can be passed, so the rows below get no listener. All
        // listeners share one measure object.
        for (int i = _playerOrder + 1; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (!entry.IsAlive) continue;
            var listener = entry.GameObject.AddComponent<PlayerEntryPositionListener>();
            listener.moveOffset = _entriesSpacing;
            listener.playerTransform = playerRect;
            listener.playerMeasure = measure;
            listener.MoveEntryEvent.AddListener(entry.DecreaseRanking);
        }
    }

    /// <summary>Index of the row the player's new total reaches: the one below the first row that still beats it,
    /// the top row when none does.</summary>
    public int TargetIndex(int newTotal)
    {
        // Totals do not fall as the index rises, so the first larger one marks the limit. With
        // 1000, 1100 and 1200 at indexes 3 to 5, a new total of 1150 stops at 5 and returns 4.
        // Equal totals are passed.
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].CoinAmount > newTotal) return Math.Max(i - 1, 0);
        return _entries.Count - 1;
    }

    public void RankUpSequence(int coinsEarned)
    {
        if (_playerEntry is null || _entries.Count == 0) return;
        var player = _playerEntry;
        var playerRect = player.GameObject.GetComponent<RectTransform>()!;
        // A negative payout counts as zero, so the total never drops.
        int newTotal = _playerCoins + Math.Max(coinsEarned, 0);
        int target = TargetIndex(newTotal);
        // The row found (or the top) stays where it is; the player lands one row below it.
        var targetEntry = _entries[target];
        var from = playerRect.anchoredPosition;
        var to = targetEntry.GameObject.GetComponent<RectTransform>()!.anchoredPosition;
        // Copied before the tween starts, because the listeners change the rows' rankings during
        // the climb.
        int fromRank = player.Ranking, toRank = targetEntry.Ranking;
        int fromCoins = _playerCoins;

        // The rank gap equals target minus the player's index. With index 3 and _rankDiff 4,
        // target 7 does not scroll, while target 8 lowers the content by 5 spacings.
        if (fromRank - toRank > _rankDiff) ScrollContent(-_entriesSpacing * (target + 1 - 4));

        new Tween().SetStart(0f).SetEnd(1f).SetTime(1.3f).SetEase(Tween.Ease.InOutExpo)
            .SetOnUpdate((v, _) =>
            {
                if (!playerRect.IsAlive) return;
                float t = Math.Clamp(v, 0f, 1f);
                playerRect.anchoredPosition = Vector2.Lerp(from, to, t);
                // The casts cut off fractions, so the completion step sets the exact rank and
                // total again.
                player.SetRanking((int)(fromRank + (toRank - fromRank) * t));
                player.SetCoinAmount((int)(fromCoins + (newTotal - fromCoins) * t));
            })
            .SetOnComplete(() =>
            {
                // Rank and total belong together: one flush, so a kill never keeps one without the other.
                SavedState.WriteTogether(() =>
                {
                    SavedState.PlayerRank = toRank;
                    SavedState.LeaderboardCoins = newTotal;
                });
                // The check comes after the save, so the result is stored even if the list is gone
                // when the tween completes.
                if (!IsAlive) return;
                player.SetRanking(toRank);
                player.SetCoinAmount(newTotal);
                PlayRankUpEffect();
            });
    }

    private void ScrollContent(float delta)
    {
        if (_leaderboardContent is not { } content) return;
        var from = content.anchoredPosition;
        var to = from + new Vector2(0f, delta);
        new Tween().SetStart(0f).SetEnd(1f).SetDelay(0.1f).SetTime(1.2f).SetEase(Tween.Ease.InOutExpo)
            .SetOnUpdate((v, _) => { if (content.IsAlive) content.anchoredPosition = Vector2.Lerp(from, to, Math.Clamp(v, 0f, 1f)); });
    }

    private void PlayRankUpEffect()
    {
        var player = _playerEntry!;
        StartCoroutine(Utils.DelayAction(() =>
        {
            if (_rankUpEffect is null || !player.IsAlive) return;
            var parent = Transform.Parent ?? Transform;
            var effect = _rankUpEffect.Instantiate(parent);
            if (effect.GetComponent<RectTransform>() is { } ert && player.GameObject.GetComponent<RectTransform>() is { } prt)
            {
                // Aims 50 above the row's centre, then converts to an offset from the parent's
                // centre: a row at (500, 300) in a parent centred on (540, 960) gives (-40, -610).
                var centre = prt.GetWorldRect().center + new Vector2(0f, 50f);
                var parentRect = parent.GameObject.GetComponent<RectTransform>();
                ert.anchoredPosition = parentRect is null ? centre : centre - parentRect.GetWorldRect().center;
            }
            effect.Transform.SetAsLastSibling();
            GameObject.Destroy(effect, 4f);
        }, 0.1f));

        var prect = player.Transform;
        new Tween().SetStart(1f).SetEnd(1.1f).SetTime(0.3f).SetEase(Tween.Ease.InExpo)
            .SetOnUpdate((v, _) => { if (player.IsAlive) prect.LocalScale = new Vector3(v, v, 1f); })
            .SetOnComplete(() => new Tween().SetStart(1.1f).SetEnd(1f).SetTime(0.3f).SetEase(Tween.Ease.OutExpo)
                .SetOnUpdate((v, _) => { if (player.IsAlive) prect.LocalScale = new Vector3(v, v, 1f); }));

        // Runs on its own timer, so the event does not depend on the effect prefab; the 0.6 second
        // pulse is over by then.
        StartCoroutine(Utils.DelayAction(RankUpEvent.Invoke, 1.2f));
    }

    private void ClearEntries()
    {
        foreach (var e in _entries)
        {
            if (!e.IsAlive) continue;
            // Hidden now so a new showing in the same frame never lays out beside the old rows.
            e.GameObject.SetActive(false);
            GameObject.Destroy(e.GameObject);
        }
        _entries.Clear();
        // With no player row, AttachPositionListeners and RankUpSequence return at once instead of
        // touching destroyed rows.
        _playerEntry = null;
    }
}
