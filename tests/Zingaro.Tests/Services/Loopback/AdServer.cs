using System.Net;
using System.Text;

namespace Zingaro.Tests.Services.Loopback;

/// <summary>
/// An ad server on 127.0.0.1 for one test: /ads/fill with a fill rate, a delay and a fault as the
/// server's command line gives them, and a promotion picture under /promo/.
/// </summary>
sealed class AdServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly CancellationTokenSource _stop = new();
    readonly double _fillRate;
    readonly int _delayMs;
    readonly string _fault;
    int _fills;
    public readonly List<string> Requests = new();
    public string Address { get; }

    public static readonly byte[] Picture = Zingaro.Game.Presentation.Art.PngWriter.Encode(4, 2, Enumerable.Repeat((byte)200, 4 * 2 * 4).ToArray());

    public AdServer(double fillRate = 1, int delayMs = 0, string fault = null)
    {
        _fillRate = fillRate; _delayMs = delayMs; _fault = fault;
        int port;
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Address + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Count(string pathStart) { lock (Requests) return Requests.Count(r => r.StartsWith(pathStart)); }

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext c;
            try { c = await _listener.GetContextAsync(); }
            catch { return; }
            _ = Task.Run(() => Answer(c));
        }
    }

    async Task Answer(HttpListenerContext c)
    {
        string path = c.Request.Url.AbsolutePath;
        lock (Requests) Requests.Add(c.Request.Url.PathAndQuery);
        try
        {
            if (path == "/ads/fill")
            {
                if (_delayMs > 0) await Task.Delay(_delayMs, _stop.Token);
                if (_fault == "500") { c.Response.StatusCode = 500; return; }
                if (_fault == "not-json") { await Write(c, "text/html", "<html>oops</html>"); return; }
                int n = Interlocked.Increment(ref _fills);
                bool fill = Math.Floor(n * _fillRate) > Math.Floor((n - 1) * _fillRate);
                if (!fill) { await Write(c, "application/json", "{\"fill\":false}"); return; }
                string type = c.Request.QueryString["type"], unit = c.Request.QueryString["unit"];
                string image = _fault == "bad-image" ? "/promo/notes.txt" : "/promo/gardens.png";
                string link = _fault == "no-link" ? "" : ",\"link\":\"https://zingaro.example.com/gardens\"";
                await Write(c, "application/json", $"{{\"fill\":true,\"type\":\"{type}\",\"unit\":\"{unit}\",\"image\":\"{image}\",\"caption\":\"Zingaro Gardens\"{link}}}");
                return;
            }
            if (path == "/promo/gardens.png") { await Write(c, "image/png", Picture); return; }
            if (path == "/promo/notes.txt") { await Write(c, "text/plain", "not a picture"); return; }
            c.Response.StatusCode = 404;
        }
        catch { }
        finally { try { c.Response.Close(); } catch { } }
    }

    static Task Write(HttpListenerContext c, string type, string body) => Write(c, type, Encoding.UTF8.GetBytes(body));

    static async Task Write(HttpListenerContext c, string type, byte[] body)
    {
        c.Response.ContentType = type;
        c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}
