using System.Reflection;
using System.Runtime.CompilerServices;

namespace Switchyard.Engine;

/// <summary>
/// Compiles the game's methods on a background thread while it loads, so the first lane change, the first
/// environment or the first game-over screen of a session does not stop a frame for the JIT. A method the game
/// reaches first is simply compiled by the game as before: the warm-up only ever takes work away.
/// Open generic methods and methods of open generic types are left out: their code depends on what fills them.
/// </summary>
public static class JitWarmup
{
    private static Thread? _thread;
    private static readonly ManualResetEventSlim Done = new(false);

    /// <summary>Methods compiled by the last warm-up, and those the runtime refused (abstract, extern, generic...).</summary>
    public static int Compiled { get; private set; }
    public static int Skipped { get; private set; }
    public static TimeSpan Took { get; private set; }

    public static bool IsRunning => _thread != null && !Done.IsSet;

    /// <summary>Starts compiling every method of the given assemblies on a background thread (once per process).</summary>
    public static void Start(params Assembly[] assemblies)
    {
        if (_thread != null) return;
        var list = (Assembly[])assemblies.Clone();
        _thread = new Thread(() => Run(list)) { IsBackground = true, Name = "JIT warm-up", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>Waits until the warm-up has finished (at once when none was started).</summary>
    public static void Wait()
    {
        if (_thread == null) return;
        Done.Wait();
    }

    private static void Run(Assembly[] assemblies)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int compiled = 0, skipped = 0;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t != null)!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) { skipped++; continue; }
                foreach (var method in type.GetMethods(all))
                    if (Prepare(method)) compiled++; else skipped++;
                foreach (var ctor in type.GetConstructors(all))
                    if (!ctor.IsStatic && Prepare(ctor)) compiled++; else skipped++;
            }
        }
        Compiled = compiled;
        Skipped = skipped;
        Took = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        Done.Set();
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception)
        {
            // Some methods cannot be compiled ahead of their first call (a missing optional dependency): the call compiles them.
            return false;
        }
    }
}
