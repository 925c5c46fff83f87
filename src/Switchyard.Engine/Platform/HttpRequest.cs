using System.Net.Http;
using System.Text;

namespace Switchyard.Engine;

/// <summary>
/// An HTTP request that game code polls once per frame; it never blocks a frame.
/// GET, or POST of a form; the answer is read as text, up to a size cap, within a time limit.
/// </summary>
public sealed class HttpRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);
    /// <summary>Replies larger than this fail: nothing the game asks for comes near it.</summary>
    public const int DefaultMaxReplyBytes = 256 * 1024;

    // One client for the process; each request carries its own time limit through its cancellation.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource _cts;
    private readonly Task _task;

    public string Url { get; }
    public bool IsDone => _task.IsCompleted;
    /// <summary>Null on success; the failure's message otherwise (also for HTTP statuses other than 2xx).</summary>
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }
    public string Text { get; private set; } = "";
    /// <summary>Ends when the request has finished, failed or been cancelled (never faults).</summary>
    public Task Completion => _task;

    private HttpRequest(string url, Func<HttpRequestMessage> make, TimeSpan timeout, int maxReplyBytes)
    {
        Url = url;
        _cts = new CancellationTokenSource(timeout);
        _task = Run(make, maxReplyBytes);
    }

    public static HttpRequest Get(string url, TimeSpan? timeout = null, int maxReplyBytes = DefaultMaxReplyBytes)
        => new(url, () => new HttpRequestMessage(HttpMethod.Get, url), timeout ?? DefaultTimeout, maxReplyBytes);

    public static HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan? timeout = null, int maxReplyBytes = DefaultMaxReplyBytes)
    {
        var list = fields.ToList();
        return new(url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) },
            timeout ?? DefaultTimeout, maxReplyBytes);
    }

    /// <summary>Gives up on the request; it ends with an error soon after.</summary>
    public void Cancel()
    {
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    private async Task Run(Func<HttpRequestMessage> make, int maxReplyBytes)
    {
        await Task.Yield(); // the caller gets the request back before any work is done
        try
        {
            using var msg = make();
            using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
            if (resp.Content.Headers.ContentLength > maxReplyBytes) { Error = "reply too large"; return; }
            await using var stream = await resp.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int n;
            while ((n = await stream.ReadAsync(chunk, _cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxReplyBytes) { Error = "reply too large"; return; }
                buffer.Write(chunk, 0, n);
            }
            StatusCode = (int)resp.StatusCode;
            Text = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            if (StatusCode < 200 || StatusCode > 299) Error = "HTTP " + StatusCode;
        }
        catch (OperationCanceledException) { Error = "timed out or cancelled"; }
        catch (Exception e) { Error = e.GetBaseException().Message; if (Error.Length == 0) Error = "request failed"; }
        finally { _cts.Dispose(); }
    }

    /// <summary>A routine body that waits until the request is done.</summary>
    public System.Collections.IEnumerator WaitUntilDone()
    {
        while (!IsDone) yield return null;
    }
}
