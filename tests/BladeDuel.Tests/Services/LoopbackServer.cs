/*
 * Serves HTTP on a free loopback port for tests that need real network answers. The constructor
 * starts the accept loop, which counts each request and hands it to Respond on a task of its own,
 * so a slow answer does not hold up the next request. Dispose cancels the token given to Respond
 * and stops the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BladeDuel.Tests.Services;

/// <summary>A real HTTP server on the loopback address that answers every request with <see cref="Respond"/>.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public LoopbackServer()
    {
        // Take a free port from the system, then serve on it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Port 0 asks the system to choose, so the number is known only after Start.
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/config/";
        // HttpListener takes only prefixes that end in a slash.
        _listener.Prefixes.Add(Url);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url { get; }

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Answers a request; the default serves an empty object.</summary>
    public Func<HttpListenerContext, CancellationToken, Task> Respond { get; set; } = (c, _) => Json(c, 200, "{}");

    public static async Task Json(HttpListenerContext c, int status, string body, string? retryAfter = null)
    {
        c.Response.StatusCode = status;
        if (retryAfter is not null) c.Response.Headers["Retry-After"] = retryAfter;
        c.Response.ContentType = "application/json";
        var bytes = Encoding.UTF8.GetBytes(body);
        // Counted in bytes, which differ from characters for non-ASCII text.
        c.Response.ContentLength64 = bytes.Length;
        await c.Response.OutputStream.WriteAsync(bytes);
        c.Response.Close();
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Counted before Respond runs, so a client that has its answer finds its request in
            // the count.
            Interlocked.Increment(ref _requests);
            _ = Task.Run(async () =>
            {
                try { await Respond(context, _stop.Token); }
                catch (Exception) { try { context.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        // A second Dispose does no harm: Cancel can be repeated, and whatever a closed listener
        // throws is swallowed.
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
