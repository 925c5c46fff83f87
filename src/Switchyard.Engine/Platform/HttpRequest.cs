using System.Net.Http;

namespace Switchyard.Engine;

/// <summary>
/// An HTTP request that game code polls once per frame; it never blocks a frame.
/// GET, or POST of a form; the answer is read as text.
/// </summary>
public sealed class HttpRequest
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly Task<(int status, string text)> _task;

    public string Url { get; }
    public bool IsDone => _task.IsCompleted;
    /// <summary>Null on success; the failure's message otherwise (also for HTTP statuses other than 2xx).</summary>
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }
    public string Text { get; private set; } = "";

    private HttpRequest(string url, Task<(int, string)> task)
    {
        Url = url;
        _task = task.ContinueWith(t =>
        {
            if (t.IsFaulted) { Error = t.Exception?.GetBaseException().Message ?? "request failed"; return (0, ""); }
            if (t.IsCanceled) { Error = "timed out"; return (0, ""); }
            var (status, text) = t.Result;
            StatusCode = status; Text = text;
            if (status < 200 || status > 299) Error = "HTTP " + status;
            return t.Result;
        }, TaskScheduler.Default);
    }

    public static HttpRequest Get(string url)
        => new(url, Send(() => new HttpRequestMessage(HttpMethod.Get, url)));

    public static HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var list = fields.ToList();
        return new(url, Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) }));
    }

    private static async Task<(int, string)> Send(Func<HttpRequestMessage> make)
    {
        using var msg = make();
        using var resp = await Client.SendAsync(msg).ConfigureAwait(false);
        var text = await resp.Content.ReadAsStringAsync().ConfigureAwait(false);
        return ((int)resp.StatusCode, text);
    }

    /// <summary>A routine body that waits until the request is done.</summary>
    public System.Collections.IEnumerator WaitUntilDone()
    {
        while (!IsDone) yield return null;
    }
}
