using System.Collections;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

/// <summary>Small helpers shared by the engine tests.</summary>
internal static class Kit
{
    public const float Step = 1f / 60f;

    public static void Frames(int n, float dt = Step)
    {
        for (int i = 0; i < n; i++) FrameLoop.Tick(dt);
    }

    /// <summary>A started scene with one object carrying a bare component that can own routines.</summary>
    public static Host NewHost(string name = "host")
    {
        var scene = FrameLoop.ResetAll();
        var o = new SceneObject(name);
        var h = o.AddComponent<Host>();
        scene.Start();
        return h;
    }

    public static IEnumerator Record(List<string> log, string label, params object?[] yields)
    {
        log.Add(label + ":0");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            log.Add(label + ":" + (i + 1));
        }
    }
}

/// <summary>Defines layer names for one test and puts the table back afterwards.</summary>
internal sealed class LayerScope : IDisposable
{
    private readonly string?[] _saved = Layers.Snapshot();
    public LayerScope(params (int layer, string name)[] defs) { foreach (var (l, n) in defs) Layers.Define(l, n); }
    public void Dispose() => Layers.Restore(_saved);
}

/// <summary>A component with no behaviour of its own, used to own routines.</summary>
internal sealed class Host : Component { }

/// <summary>Writes every callback it receives into a shared log.</summary>
internal class Probe : Component
{
    public List<string> Log = new();
    public string Label = "p";

    protected override void OnCreated() => Log.Add(Label + ".created");
    protected override void OnEnabled() => Log.Add(Label + ".enabled");
    protected override void OnStarted() => Log.Add(Label + ".started");
    protected internal override void OnFrame() => Log.Add(Label + ".frame");
    protected internal override void OnLateFrame() => Log.Add(Label + ".late");
    protected override void OnDisabled() => Log.Add(Label + ".disabled");
    protected override void OnDestroyed() => Log.Add(Label + ".destroyed");
    protected internal override void OnTriggerEnter(Collider other) => Log.Add(Label + ".enter " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Log.Add(Label + ".exit " + other.Name);
}

/// <summary>Writes only trigger enter and exit into a shared log.</summary>
internal sealed class ContactLog : Component
{
    public List<string> Log = new();
    public string Label = "c";
    protected internal override void OnTriggerEnter(Collider other) => Log.Add(Label + ".enter " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Log.Add(Label + ".exit " + other.Name);
}
