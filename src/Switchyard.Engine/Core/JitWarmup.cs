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
        Compiled = CompileAll(assemblies, out int skipped);
        Skipped = skipped;
        Took = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        Done.Set();
    }

    /// <summary>Compiles what it can of the given assemblies now, on this thread, without running any of it.</summary>
    internal static int CompileAll(Assembly[] assemblies, out int skipped)
    {
        var types = new List<Type>();
        foreach (var assembly in assemblies)
        {
            try { types.AddRange(assembly.GetTypes()); }
            catch (ReflectionTypeLoadException e) { foreach (var t in e.Types) if (t != null) types.Add(t); }
        }
        return CompileTypes(types, out skipped);
    }

    /// <summary>Compiles the methods, constructors and class constructors of the given types, without running them.</summary>
    internal static int CompileTypes(IEnumerable<Type> types, out int skipped)
    {
        int compiled = 0;
        skipped = 0;
        var instantiations = new HashSet<Type>();
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) { skipped++; continue; }
            PrepareType(type, ref compiled, ref skipped);
            CollectInstantiations(type, instantiations);
        }
        // Collections of our own structs and of numbers get code of their own (not shared with other
        // instantiations): the ones the game's fields and locals name are compiled too.
        foreach (var type in instantiations) PrepareType(type, ref compiled, ref skipped);
        return compiled;
    }

    private static void PrepareType(Type type, ref int compiled, ref int skipped)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo[] methods;
        ConstructorInfo[] ctors;
        try { methods = type.GetMethods(all); ctors = type.GetConstructors(all); }
        catch (Exception) { skipped++; return; }
        foreach (var method in methods)
            if (Prepare(method)) compiled++; else skipped++;
        foreach (var ctor in ctors)
            if (Prepare(ctor)) compiled++; else skipped++; // class constructors too: compiled here, run at first use as always
    }

    private static void CollectInstantiations(Type type, HashSet<Type> into)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        try
        {
            foreach (var field in type.GetFields(all)) Note(field.FieldType, into);
            foreach (var method in type.GetMethods(all))
            {
                if (method.ContainsGenericParameters) continue;
                var body = method.GetMethodBody();
                if (body == null) continue;
                foreach (var local in body.LocalVariables) Note(local.LocalType, into);
            }
        }
        catch (Exception)
        {
            // A type whose members cannot be read is left to its first use.
        }
    }

    // Closed generic types with a value type among their arguments, and the generic types nested in them (enumerators).
    private static void Note(Type t, HashSet<Type> into)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (!t.IsConstructedGenericType || t.ContainsGenericParameters) return;
        bool ownCode = false;
        foreach (var arg in t.GetGenericArguments())
        {
            Note(arg, into);
            if (arg.IsValueType) ownCode = true;
        }
        if (ownCode) into.Add(t);
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            // Preparing skips virtual methods (a routine's step, an override); asking for their address compiles
            // them, but only when asked before they are prepared.
            if (method.IsVirtual) method.MethodHandle.GetFunctionPointer();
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
