/*
 * Runs HttpRequest against a real HttpListener on the loopback address, set up anew for each test.
 * The constructor finds a port and starts the Serve loop, which takes one request at a time,
 * records it in _bodies and answers by path. Tests start a request, wait in Poll until it is done,
 * then read its error, status and text. Dispose opens the gate and closes the listener, which ends
 * the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public sealed class HttpRequestTests : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _base;
    /// <summary>
    /// Written by the server loop and read by the test on another thread, so both sides lock it.
    /// </summary>
    private readonly List<string> _bodies = new();
    // "/slow" answers only once the test opens this gate, so "not done yet" holds however busy the machine is.
    private readonly TaskCompletionSource _slowGate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public HttpRequestTests()
    {
        // Binding to port 0 makes the system pick a free port. The listener prefix needs the
        // number spelled out, so it is read here and the port released before the listener takes
        // it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        // Not awaited, so the server loop runs alongside the test.
        _ = Serve();
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, which is the loop's normal way
            // out.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            string body;
            using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
            lock (_bodies) _bodies.Add(ctx.Request.HttpMethod + " " + ctx.Request.Url!.AbsolutePath + " " + body + " " + ctx.Request.ContentType);
            var path = ctx.Request.Url.AbsolutePath;
            if (path == "/slow") await _slowGate.Task;
            ctx.Response.StatusCode = path == "/missing" ? 404 : 200;
            var bytes = Encoding.UTF8.GetBytes(path == "/missing" ? "no such page" : "hello " + path);
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    /// <summary>
    /// TrySetResult, because a test may already have opened the gate and a second SetResult would
    /// throw.
    /// </summary>
    public void Dispose() { _slowGate.TrySetResult(); _listener.Stop(); _listener.Close(); }

    private static void Poll(HttpRequest r)
    {
        // The ten-second limit turns a request that never finishes into a failed assertion instead
        // of a hung run.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!r.IsDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void GetAndFormPostReturnTheAnswerWithoutBlocking()
    {
        var slow = HttpRequest.Get(_base + "slow");
        Assert.False(slow.IsDone);   // the call came back before the server answered
        _slowGate.SetResult();
        Poll(slow);
        Assert.Null(slow.Error);
        Assert.Equal(200, slow.StatusCode);
        Assert.Equal("hello /slow", slow.Text);

        // The space and ampersand exercise the form encoding: "a b&c" has to arrive as "a+b%26c",
        // or the ampersand would split the field in two.
        var post = HttpRequest.PostForm(_base + "index/commit", new Dictionary<string, string> { ["name"] = "a b&c", ["score"] = "12" });
        Poll(post);
        Assert.Null(post.Error);
        lock (_bodies)
            Assert.Contains(_bodies, b => b.StartsWith("POST /index/commit name=a+b%26c&score=12 application/x-www-form-urlencoded"));
    }

    [Theory]
    [InlineData("missing", "HTTP 404")]
    [InlineData(null, null)]
    public void FailuresAreReportedAsErrors(string? path, string? error)
    {
        // null: a port nobody listens on.
        string url;
        if (path != null) url = _base + path;
        else
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
            probe.Stop();
        }
        var r = HttpRequest.Get(url);
        Poll(r);
        Assert.NotNull(r.Error);
        if (error != null) Assert.Equal(error, r.Error);
        // The body of an error answer stays readable next to the error.
        if (path == "missing") Assert.Equal("no such page", r.Text);
    }

    [Fact]
    public void AMalformedAddressFailsInsteadOfThrowing()
    {
        // With no scheme this is not an absolute address. Get must still return a request, which
        // finishes with Error set.
        var r = HttpRequest.Get("not a url");
        Poll(r);
        Assert.NotNull(r.Error);
    }
}
