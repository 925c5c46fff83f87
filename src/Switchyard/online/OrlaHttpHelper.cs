using System.Collections;
using Switchyard.Engine;

namespace Switchyard.Online;

/// <summary>A request for <see cref="OrlaHttpHelper"/>: where, the form fields in order (none: a GET), and who hears the reply.</summary>
public sealed class PostRequestData
{
    public string url = "";
    public List<KeyValuePair<string, string>> post = new();
    public Action<string?>? callback;
}

/// <summary>
/// Performs the leaderboard's HTTP requests as routines: the request runs on the HTTP client off the frame
/// loop, the routine polls it once a frame, and the callback runs on the main thread with the reply body,
/// or with null on any failure.
/// </summary>
public sealed class OrlaHttpHelper : Component
{
    public const string ObjectName = "HttpHelper";

    /// <summary>The HTTP client's own limit; the ranking abandons requests after 30 seconds of real time anyway.</summary>
    public TimeSpan timeout = TimeSpan.FromSeconds(40);
    /// <summary>No reply of the protocol comes near this; a larger one is a failure.</summary>
    public int maxReplyBytes = 64 * 1024;

    private readonly Dictionary<Routine, HttpRequest> _inFlight = new();

    public static OrlaHttpHelper Instance
    {
        get
        {
            var h = InstanceCache<OrlaHttpHelper>.Get();
            if (h != null) return h;
            h = new SceneObject(ObjectName).AddComponent<OrlaHttpHelper>();
            InstanceCache<OrlaHttpHelper>.Set(h);
            return h;
        }
    }

    /// <summary>Requests still waiting for their reply (tests wait on them instead of on the clock).</summary>
    public IEnumerable<HttpRequest> InFlight => _inFlight.Values;

    public Routine MakeRequest(string url, Action<string?>? callback, List<KeyValuePair<string, string>>? parameters)
    {
        var data = new PostRequestData { url = url, callback = callback, post = parameters ?? new() };
        var req = data.post.Count > 0
            ? HttpRequest.PostForm(data.url, data.post, timeout, maxReplyBytes)
            : HttpRequest.Get(data.url, timeout, maxReplyBytes);
        var routine = StartRoutine(PostRequest(req, data));
        if (!routine.IsDone) _inFlight[routine] = req;
        else req.Cancel(); // an inactive helper cannot wait for it
        return routine;
    }

    /// <summary>Stops a request routine and gives up its HTTP request.</summary>
    public void Stop(Routine? routine)
    {
        if (routine == null) return;
        if (_inFlight.Remove(routine, out var req)) req.Cancel();
        StopRoutine(routine);
    }

    private IEnumerator PostRequest(HttpRequest req, PostRequestData data)
    {
        while (!req.IsDone) yield return null;
        Routine? key = null;
        foreach (var kv in _inFlight) if (ReferenceEquals(kv.Value, req)) { key = kv.Key; break; }
        if (key != null) _inFlight.Remove(key);
        data.callback?.Invoke(req.Error == null ? req.Text : null);
    }
}
