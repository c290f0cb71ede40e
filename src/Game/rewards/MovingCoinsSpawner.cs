/*
 * Runs one coroutine from the first Start: it adds a chunk of coins, waits, and tests the running
 * total again before the next. The total counts coins ever made; nothing here lowers it when a
 * coin disappears.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Morvane;

/// <summary>Scatters chunks of drifting 3D coins about the scene, every 3 s of real time, up to a limit.</summary>
public class MovingCoinsSpawner : Behaviour
{
    public Prefab? movingCoinPrefab;
    public int _maxCoins = 100;
    public int _spawnedCoins;
    private bool _started;

    public override void Start()
    {
        if (_started) return;
        _started = true;
        StartCoroutine(Spawn());
    }

    private IEnumerator Spawn()
    {
        while (_spawnedCoins < _maxCoins)
        {
            // The limit is tested between chunks, so a chunk begun at 99 still runs in full.
            SpawnChunk();
            yield return new WaitForSecondsRealtime(3f);
        }
    }

    private void SpawnChunk()
    {
        if (movingCoinPrefab is null) return;
        int count = Rand.Range(5, 10);
        for (int i = 0; i < count; i++)
        {
            _spawnedCoins++;
            var offset = new Vector3(Rand.Range(-8, 8), Rand.Range(-4, 5), Rand.Range(0, 2));
            var coin = movingCoinPrefab.Instantiate(Transform.Position + offset, MathUtil.FromEuler(90f, 0f, Rand.Range(-30, 90)));
            float scale = coin.Transform.LocalScale.X;
            // The coin grows from nothing to its first X scale on all axes; the alive check covers
            // a coin destroyed before its tween ends.
            coin.Transform.LocalScale = Vector3.Zero;
            new Tween().SetStart(0f).SetEnd(1f).SetTime(Rand.Range(0.5f, 2f)).SetEase(Tween.Ease.InOutQuad)
                .SetOnUpdate((v, _) => { if (coin.IsAlive) coin.Transform.LocalScale = new Vector3(scale * v); });
            var p = coin.Transform.Position;
            coin.GetComponent<RandomMovement>()?.StartMovement((int)(Time.time * p.X), (int)(Time.time * p.Y), Rand.Range(0.1f, 0.8f));
        }
    }
}
