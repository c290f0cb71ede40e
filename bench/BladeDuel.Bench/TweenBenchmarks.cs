using BenchmarkDotNet.Attributes;
using Engine;
using Morvane;

namespace BladeDuel.Bench;

/// <summary>One manager pass over 1,000 live tweens; the pass itself must not allocate.</summary>
[MemoryDiagnoser]
[InvocationCount(8192)]
public class TweenBenchmarks
{
    private const int Count = 1000;

    private HeadlessHost _host = null!;
    private TweenManager _manager = null!;
    private float _sink;

    [GlobalSetup]
    public void GlobalSetup()
    {
        Log.WriteToStderr = false;
        _host = new HeadlessHost();
        TweenManager.instance = null;
        _manager = new GameObject("TweenManager").AddComponent<TweenManager>();
        _host.Step(); // clocks get a frame time and the manager its Start
    }

    // Runs once per 8,192 passes; tweens live for days of frames, so this only fills the list the first time.
    [IterationSetup]
    public void IterationSetup()
    {
        var eases = Enum.GetValues<Tween.Ease>();
        for (int i = _manager.tweens.Count; i < Count; i++)
        {
            new Tween().SetStart(0f).SetEnd(1f).SetTime(1e6f).SetDelay(i % 3 == 0 ? 0f : 0.01f)
                .SetEase(eases[i % eases.Length])
                .SetOnUpdate((v, _) => _sink += v);
        }
    }

    [Benchmark]
    public int ManagerPass()
    {
        _manager.Update();
        return _manager.tweens.Count;
    }

    [GlobalCleanup]
    public void GlobalCleanup() => _host.Dispose();
}
