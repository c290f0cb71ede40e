/*
 * Checks that wait objects shared between routines hold no progress of their own. Two routines
 * start 15 frames apart on the same half-second wait and must end about 15 frames apart.
 */
using System.Collections;
using Engine;
using Xunit;

namespace BladeDuel.Tests.Core;

public class SharedWaitTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Waiter : Behaviour { }

    [Fact]
    public void Routines_sharing_one_wait_each_wait_their_own_time()
    {
        Assert.Same(WaitForSecondsRealtime.Of(0.5f), WaitForSecondsRealtime.Of(0.5f));
        Assert.Same(WaitForSeconds.Of(0.25f), WaitForSeconds.Of(0.25f));
        var owner = new GameObject("Owner").AddComponent<Waiter>();
        var ended = new List<(string Who, int Frame)>();
        IEnumerator Wait(string who)
        {
            yield return WaitForSecondsRealtime.Of(0.5f);
            ended.Add((who, Time.frameCount));
        }

        owner.StartCoroutine(Wait("first"));
        _host.RunFrames(15); // a quarter of a second later the second starts on the same wait
        owner.StartCoroutine(Wait("second"));
        // The second wait needs about 30 frames of these 40. Had it shared the first one's clock,
        // the gap would shrink or vanish.
        _host.RunFrames(40);

        Assert.Equal(2, ended.Count);
        Assert.Equal("first", ended[0].Who);
        Assert.InRange(ended[1].Frame - ended[0].Frame, 14, 16);
    }
}
