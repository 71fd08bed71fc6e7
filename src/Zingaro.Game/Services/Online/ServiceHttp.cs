using System.Net;
using System.Net.Http.Headers;
using Zingaro.Engine;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Services;

/// <summary>How an HTTP request ended.</summary>
public enum HttpOutcome { Ok, HttpError, Timeout, NetworkError, TooLarge, BadAddress, Cancelled }

/// <summary>The answer to a text request: the body when it came whole, the status and the reason otherwise.</summary>
public sealed class HttpText
{
    public HttpOutcome Outcome;
    public int Status;
    public string Body;
    /// <summary>The Retry-After of the answer as a UTC time, when it had one.</summary>
    public DateTime? RetryAfterUtc;
    public string Error;
    public bool Ok => Outcome == HttpOutcome.Ok;
}

/// <summary>
/// The game's HTTP client for its online services. Every request has a time-out and runs on a
/// background task; callers on the frame thread only start it and look at the finished task
/// later (a routine polling it, or a queue drained in Update), so no frame ever waits on the
/// network. Only absolute http and https addresses are asked; nothing here throws.
/// </summary>
public static class ServiceHttp
{
    /// <summary>How long one request may take, connection to last byte (downloads included).</summary>
    public static TimeSpan Timeout = TimeSpan.FromSeconds(10);
    /// <summary>Largest text answer read (remote configuration, region lookup).</summary>
    public const int MaxTextBytes = 1 << 20;
    /// <summary>Largest file downloaded (promotion media).</summary>
    public const long MaxDownloadBytes = 64L << 20;

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request carries its own
        DefaultRequestHeaders = { { "User-Agent", "Zingaro/" + Device.AppVersion } },
    };

    /// <summary>The address as an absolute http(s) address, or null.</summary>
    public static Uri WebAddress(string address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    /// <summary>GET of a text answer, on a background task. The task never faults.</summary>
    public static Task<HttpText> GetTextAsync(string address, CancellationToken cancel = default) =>
        Task.Run(() => GetText(address, cancel));

    static async Task<HttpText> GetText(string address, CancellationToken cancel)
    {
        var uri = WebAddress(address);
        if (uri == null) return new HttpText { Outcome = HttpOutcome.BadAddress, Error = $"'{address}' is not an http or https address" };
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            var reply = new HttpText { Status = (int)response.StatusCode, RetryAfterUtc = RetryAfter(response.Headers.RetryAfter) };
            if (response.Content.Headers.ContentLength > MaxTextBytes)
                return Fail(reply, HttpOutcome.TooLarge, $"answer of {response.Content.Headers.ContentLength} bytes is too large");
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token);
            var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(chunk, timeout.Token)) > 0)
            {
                if (buffer.Length + n > MaxTextBytes) return Fail(reply, HttpOutcome.TooLarge, "answer is too large");
                buffer.Write(chunk, 0, n);
            }
            reply.Body = System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            if (!response.IsSuccessStatusCode) return Fail(reply, HttpOutcome.HttpError, $"HTTP {reply.Status}");
            reply.Outcome = HttpOutcome.Ok;
            return reply;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new HttpText { Outcome = HttpOutcome.Cancelled, Error = "cancelled" };
        }
        catch (OperationCanceledException)
        {
            return new HttpText { Outcome = HttpOutcome.Timeout, Error = $"no answer within {Timeout.TotalSeconds:0.#} s" };
        }
        catch (Exception e)
        {
            return new HttpText { Outcome = HttpOutcome.NetworkError, Error = e.GetBaseException().Message };
        }
    }

    static HttpText Fail(HttpText reply, HttpOutcome outcome, string error)
    {
        reply.Outcome = outcome;
        reply.Error = error;
        return reply;
    }

    static DateTime? RetryAfter(RetryConditionHeaderValue value)
    {
        if (value == null) return null;
        if (value.Delta is TimeSpan delta) return Utility.GetCurrentTime() + delta;
        if (value.Date is DateTimeOffset date) return date.UtcDateTime;
        return null;
    }

    /// <summary>
    /// GET of a file into <paramref name="targetPath"/>, on a background task. The file is
    /// complete when the task's outcome is Ok; on any failure (a short body included) it is
    /// deleted. The task never faults.
    /// </summary>
    public static Task<HttpText> DownloadAsync(string address, string targetPath, CancellationToken cancel = default) =>
        Task.Run(() => Download(address, targetPath, cancel));

    static async Task<HttpText> Download(string address, string targetPath, CancellationToken cancel)
    {
        var uri = WebAddress(address);
        if (uri == null) return new HttpText { Outcome = HttpOutcome.BadAddress, Error = $"'{address}' is not an http or https address" };
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        var reply = new HttpText();
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            reply.Status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return Fail(reply, HttpOutcome.HttpError, $"HTTP {reply.Status}");
            long? expected = response.Content.Headers.ContentLength;
            if (expected > MaxDownloadBytes) return Fail(reply, HttpOutcome.TooLarge, $"{expected} bytes is too large");
            long written = 0;
            await using (var stream = await response.Content.ReadAsStreamAsync(timeout.Token))
            await using (var file = new FileStream(targetPath, FileMode.Create, FileAccess.Write, FileShare.None, 65536, useAsync: true))
            {
                var chunk = new byte[65536];
                int n;
                while ((n = await stream.ReadAsync(chunk, timeout.Token)) > 0)
                {
                    written += n;
                    if (written > MaxDownloadBytes) { file.Close(); Delete(targetPath); return Fail(reply, HttpOutcome.TooLarge, "file is too large"); }
                    await file.WriteAsync(chunk.AsMemory(0, n), timeout.Token);
                }
            }
            if (expected is long length && written != length)
            {
                Delete(targetPath);
                return Fail(reply, HttpOutcome.NetworkError, $"got {written} of {length} bytes");
            }
            reply.Outcome = HttpOutcome.Ok;
            return reply;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Delete(targetPath);
            return Fail(reply, HttpOutcome.Cancelled, "cancelled");
        }
        catch (OperationCanceledException)
        {
            Delete(targetPath);
            return Fail(reply, HttpOutcome.Timeout, $"no answer within {Timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e)
        {
            Delete(targetPath);
            return Fail(reply, HttpOutcome.NetworkError, e.GetBaseException().Message);
        }
    }

    static void Delete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) { Log.Warn($"cannot delete {path}: {e.Message}"); }
    }
}
