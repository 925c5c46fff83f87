using System.Collections;
using Switchyard.App.UI;
using Switchyard.Engine;

namespace Switchyard.App;

/// <summary>
/// The loading screen's driver: it runs the start-up steps one a frame under the loading screen's bar,
/// then raises <see cref="finished"/> (the main menu waits for it) and removes itself two frames later.
/// A step that fails stops here: the error stays on screen and the host is asked to close with an error.
/// </summary>
public sealed class LoadScene : Component
{
    /// <summary>False until start-up is done.</summary>
    public static bool finished { get; private set; }

    /// <summary>The set-up to run (none in tests that build the scene bare: loading is then done at once).</summary>
    public GlobalInit? init;
    public LoadingScreen? screen;
    /// <summary>0..1 as the steps report it.</summary>
    public float progress;

    /// <summary>
    /// True while the loading screen hides the whole window (loading, or stopped on an error): the host need
    /// not draw the world behind it, nor hold these frames to the display's rate.
    /// </summary>
    public static bool CoversWindow => _covering != null && !_covering.IsDestroyed && !finished;
    private static LoadScene? _covering;

    /// <summary>A scene built without start-up (tests, previews): loading counts as done.</summary>
    public static void SkipLoading()
    {
        finished = true;
        _covering = null;
    }

    /// <summary>What the bar shows for a raw progress: slow to 60%, then quickly to the end.</summary>
    public static float Progress(float p) => Math.Clamp(p <= 0.6f ? p * 0.5f : p * 0.5f + (p - 0.6f) * 3.0f, 0f, 1f);

    protected override void OnCreated()
    {
        finished = false;
        progress = 0f;
        _covering = screen != null ? this : null;
        if (screen != null) screen.Bar.Value = 0f;
    }

    protected override void OnStarted() => StartRoutine(Load());

    private IEnumerator Load()
    {
        if (init != null && !init.IsDuplicate)
        {
            var steps = init.Steps();
            for (int i = 0; i < steps.Count; i++)
            {
                var (name, run) = steps[i];
                if (!init.TryStep(name, run))
                {
                    screen?.ShowError(init.Failure ?? name);
                    Console.Error.WriteLine("Start-up stopped: " + init.Failure);
                    AppEvents.RequestQuit(1);
                    yield break;
                }
                StartupStages.Mark(name);
                progress = (i + 1f) / steps.Count;
                if (screen != null) screen.Bar.Value = Progress(progress);
                yield return null;
            }
        }
        progress = 1f;
        if (screen != null) screen.Bar.Value = 1f;
        finished = true;
        yield return null;
        screen?.FadeOut();
        yield return null;
        Destroy();
    }
}
