using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Cragmoor.Tests.Support;

/// <summary>
/// An HTTP server on 127.0.0.1 for download tests: each path answers with what its route writes. Unknown paths
/// are 404. Requests are counted per path, so a test can see what was fetched.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentDictionary<string, Func<HttpListenerContext, Task>> _routes = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        // Find a free port, then listen on it; retry if another process takes it between the two.
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            // A listener whose start failed is closed for good: each attempt takes a new one.
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                Root = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        _ = Task.Run(Serve);
    }

    public string Root { get; } = "";

    public ConcurrentDictionary<string, int> Hits { get; } = new();

    public string Url(string path) => Root + path;

    /// <summary>
    /// Registering a path again replaces its handler, and this works while the server is running.
    /// </summary>
    public void Route(string path, Func<HttpListenerContext, Task> answer) => _routes[path] = answer;

    /// <summary>Answers with the bytes; with <paramref name="release"/>, not before that task is done.</summary>
    public void Bytes(string path, byte[] body, string type = "application/octet-stream", Task? release = null) => Route(path, async c =>
    {
        if (release is not null) await release;
        c.Response.ContentType = type;
        c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body);
        c.Response.Close();
    });

    public void Text(string path, string body, Task? release = null) => Bytes(path, System.Text.Encoding.UTF8.GetBytes(body), "application/json", release);

    public void Redirect(string path, string location) => Route(path, c =>
    {
        c.Response.StatusCode = 302;
        c.Response.RedirectLocation = location;
        c.Response.Close();
        return Task.CompletedTask;
    });

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            // Closing the listener makes the pending accept throw, which is how the loop normally
            // ends.
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(async () =>
            {
                // AbsolutePath leaves out the query, so "/a?x=1" is routed and counted as "/a".
                // The count goes up before the route lookup, so requests answered with 404 are
                // counted too.
                string path = context.Request.Url!.AbsolutePath;
                Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                try
                {
                    if (_routes.TryGetValue(path, out var answer)) await answer(context);
                    else
                    {
                        context.Response.StatusCode = 404;
                        context.Response.Close();
                    }
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
                {
                    // The client gave up (a cap or a timeout): nothing more to send.
                }
            });
        }
    }

    public CancellationToken Stopping => _stop.Token;

    public void Dispose()
    {
        // Cancelling first lets routes that wait on Stopping end before the listener closes.
        _stop.Cancel();
        _listener.Close();
        _stop.Dispose();
    }
}
