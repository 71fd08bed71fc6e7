using System.Collections.Concurrent;

namespace Zingaro.ServiceHost;

/// <summary>The ways a request can be made to fail, for tests and for trying the game by hand.</summary>
public enum FaultKind
{
    None,
    /// <summary>"500": an internal server error with a short text body.</summary>
    ServerError,
    /// <summary>"slow": the answer comes only after <see cref="FaultInjection.SlowSeconds"/>, past the client's time-out.</summary>
    Slow,
    /// <summary>"429": too many requests, with a Retry-After header.</summary>
    Throttle,
    /// <summary>"not-json": 200 with an HTML page where JSON was expected.</summary>
    NotJson,
    /// <summary>"truncated": the real answer's headers, half of its body, then the connection is cut.</summary>
    Truncated,
    /// <summary>"drop": the connection is closed without any answer.</summary>
    Drop,
}

/// <summary>
/// Fault injection shared by every endpoint: one middleware in front of them all applies the
/// current fault to each request whose path starts with <see cref="PathPrefix"/>. Tests change
/// the fault while the host runs; the command line sets it once.
/// </summary>
public sealed class FaultInjection
{
    static readonly (string name, FaultKind kind)[] Names =
    {
        ("none", FaultKind.None), ("500", FaultKind.ServerError), ("slow", FaultKind.Slow), ("429", FaultKind.Throttle),
        ("not-json", FaultKind.NotJson), ("truncated", FaultKind.Truncated), ("drop", FaultKind.Drop),
    };

    public static string KindNames => string.Join(", ", Names.Select(n => n.name));

    public static bool TryParseKind(string text, out FaultKind kind)
    {
        foreach (var (name, k) in Names)
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) { kind = k; return true; }
        kind = FaultKind.None;
        return false;
    }

    public static string NameOf(FaultKind kind) => Names.First(n => n.kind == kind).name;

    volatile FaultKind _kind;
    volatile string _prefix = "";

    public FaultKind Kind { get => _kind; set => _kind = value; }
    /// <summary>Only requests under this path get the fault; "" = all.</summary>
    public string PathPrefix { get => _prefix; set => _prefix = value ?? ""; }
    public TimeSpan SlowDelay = TimeSpan.FromSeconds(30);
    public int RetryAfterSeconds = 3600;

    /// <summary>Sets the fault for requests under <paramref name="pathPrefix"/> (all when empty).</summary>
    public void Set(FaultKind kind, string pathPrefix = "")
    {
        PathPrefix = pathPrefix;
        Kind = kind;
    }

    public void Clear() => Set(FaultKind.None);

    public bool Applies(PathString path)
    {
        if (Kind == FaultKind.None) return false;
        string p = PathPrefix;
        return p.Length == 0 || path.StartsWithSegments(p, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The middleware: lets the request through untouched, or fails it the chosen way.</summary>
    public async Task Handle(HttpContext context, RequestDelegate next)
    {
        if (!Applies(context.Request.Path)) { await next(context); return; }
        var kind = Kind;
        switch (kind)
        {
            case FaultKind.ServerError:
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                context.Response.ContentType = "text/plain";
                await context.Response.WriteAsync("internal error (fault injected)");
                return;

            case FaultKind.Throttle:
                context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await context.Response.WriteAsync("too many requests (fault injected)");
                return;

            case FaultKind.NotJson:
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = "text/html";
                await context.Response.WriteAsync("<html><body><h1>Gateway login</h1></body></html>");
                return;

            case FaultKind.Drop:
                context.Abort();
                return;

            case FaultKind.Slow:
                try { await Task.Delay(SlowDelay, context.RequestAborted); }
                catch (OperationCanceledException) { return; } // the client gave up first, as it should
                await next(context);
                return;

            case FaultKind.Truncated:
                await Truncate(context, next);
                return;

            default:
                await next(context);
                return;
        }
    }

    /// <summary>Runs the endpoint into a buffer, then sends its headers with the full length and only half the body.</summary>
    static async Task Truncate(HttpContext context, RequestDelegate next)
    {
        var real = context.Response.Body;
        using var buffer = new MemoryStream();
        context.Response.Body = buffer;
        try { await next(context); }
        finally { context.Response.Body = real; }

        byte[] body = buffer.ToArray();
        context.Response.ContentLength = Math.Max(body.Length, 2);
        int half = body.Length / 2;
        if (half > 0) await real.WriteAsync(body.AsMemory(0, half), context.RequestAborted);
        await real.FlushAsync(context.RequestAborted);
        context.Abort();
    }
}

/// <summary>The paths of the requests the host answered, in order (tests count downloads with it).</summary>
public sealed class RequestLog
{
    readonly ConcurrentQueue<string> _paths = new();

    public void Add(string path) { if (_paths.Count < 100000) _paths.Enqueue(path); }

    public IReadOnlyList<string> Paths => _paths.ToArray();

    public int Count(string prefix) => _paths.Count(p => p.StartsWith(prefix, StringComparison.OrdinalIgnoreCase));

    public void Clear() => _paths.Clear();
}
