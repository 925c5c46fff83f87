using System.Reflection;
using System.Reflection.Emit;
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
        var delegates = new HashSet<Type>();
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) { skipped++; continue; }
            PrepareType(type, ref compiled, ref skipped);
            CollectInstantiations(type, instantiations, delegates);
        }
        // An event with two listeners or more is raised through a stub the runtime makes for its signature at the
        // first such raise (the game over's first frame raised one): raising a pair of empty listeners makes it now.
        var shapes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in delegates)
            if (WarmMulticast(type, shapes)) compiled++;
        // Collections of our own structs and of numbers get code of their own (not shared with other
        // instantiations): the ones the game's fields and locals name are compiled too.
        foreach (var type in instantiations) PrepareType(type, ref compiled, ref skipped);
        // Generic methods the game calls (a saved map of numbers, a component lookup) have their instantiation
        // only at the call: the calls are read from the compiled methods' code.
        var called = new HashSet<MethodBase>();
        var found = new List<MethodBase>();
        foreach (var type in types)
            if (!type.ContainsGenericParameters) CollectGenericCalls(type, called, found);
        // An instantiated method calls further instantiations (a map of enum keys names each key): follow a few levels.
        for (int level = 0, from = 0; level < 6 && from < found.Count; level++)
        {
            int to = found.Count;
            for (int k = from; k < to; k++) ScanCalls(found[k], called, found);
            from = to;
        }
        foreach (var method in found)
            if (PrepareInstantiated(method)) compiled++; else skipped++;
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

    private static void CollectInstantiations(Type type, HashSet<Type> into, HashSet<Type> delegates)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        try
        {
            foreach (var field in type.GetFields(all))
            {
                Note(field.FieldType, into);
                if (field.FieldType.IsSubclassOf(typeof(MulticastDelegate)) && !field.FieldType.ContainsGenericParameters) delegates.Add(field.FieldType);
            }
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

    /// <summary>
    /// Raises a pair of empty listeners of the delegate type once, so the runtime's stub for raising several listeners
    /// of its signature exists before the game needs it. Signatures whose arguments cannot be passed through
    /// reflection (by reference, a span) are left out; so is a shape met before (reference types share one stub).
    /// </summary>
    internal static bool WarmMulticast(Type delegateType, HashSet<string> shapes)
    {
        try
        {
            var invoke = delegateType.GetMethod("Invoke");
            if (invoke == null) return false;
            var parameters = invoke.GetParameters();
            var types = new Type[parameters.Length];
            var args = new object?[parameters.Length];
            var shape = new System.Text.StringBuilder(invoke.ReturnType.IsValueType ? invoke.ReturnType.FullName : "ref");
            for (int i = 0; i < parameters.Length; i++)
            {
                var t = parameters[i].ParameterType;
                if (t.IsByRef || t.IsPointer || t.IsByRefLike) return false;
                types[i] = t;
                args[i] = t.IsValueType ? Activator.CreateInstance(t) : null;
                shape.Append(',').Append(t.IsValueType ? t.FullName : "ref");
            }
            var ret = invoke.ReturnType;
            if (ret.IsByRef || ret.IsPointer || ret.IsByRefLike) return false;
            if (!shapes.Add(shape.ToString())) return false;
            var empty = new DynamicMethod("EmptyListener", ret == typeof(void) ? null : ret, types, typeof(JitWarmup).Module, skipVisibility: true);
            var il = empty.GetILGenerator();
            if (ret != typeof(void))
            {
                il.DeclareLocal(ret);
                il.Emit(OpCodes.Ldloc_0);
            }
            il.Emit(OpCodes.Ret);
            var pair = Delegate.Combine(empty.CreateDelegate(delegateType), empty.CreateDelegate(delegateType));
            pair!.DynamicInvoke(args);
            return true;
        }
        catch (Exception)
        {
            // Left to the first raise, as before.
            return false;
        }
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = BuildOpCodes();

    private static Dictionary<short, OpCode> BuildOpCodes()
    {
        var map = new Dictionary<short, OpCode>();
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is OpCode op) map[op.Value] = op;
        return map;
    }

    // Walks each method's IL and keeps the called methods that are instantiations of generic code.
    private static void CollectGenericCalls(Type type, HashSet<MethodBase> seen, List<MethodBase> found)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodBase[] methods;
        try { methods = [.. type.GetMethods(all), .. type.GetConstructors(all)]; }
        catch (Exception) { return; }
        foreach (var method in methods)
            if (!method.ContainsGenericParameters) ScanCalls(method, seen, found);
    }

    private static void ScanCalls(MethodBase method, HashSet<MethodBase> seen, List<MethodBase> found)
    {
        byte[]? il;
        Type[]? typeArgs, methodArgs;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
            typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
            methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        }
        catch (Exception) { return; }
        if (il == null) return;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[i + 1]) : il[i];
            if (!OpCodesByValue.TryGetValue(value, out var op)) return; // not IL we can read: leave the rest
            i += op.Size;
            int operand = OperandSize(op.OperandType, il, i);
            if (operand < 0) return;
            if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
            {
                try
                {
                    var callee = method.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    if (callee != null && !callee.ContainsGenericParameters
                        && (callee.IsGenericMethod || callee.DeclaringType is { IsConstructedGenericType: true })
                        && seen.Add(callee))
                    {
                        found.Add(callee);
                        // The class constructor of a generic type filled in at the call (a table built per enum), and what it calls.
                        if (callee.DeclaringType is { IsConstructedGenericType: true } owner && owner.TypeInitializer is { } init && seen.Add(init))
                            found.Add(init);
                    }
                }
                catch (Exception)
                {
                    // A call into code that cannot be loaded here: its first call compiles it.
                }
            }
            i += operand;
        }
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : -1,
        _ => 4,
    };

    private static bool PrepareInstantiated(MethodBase method)
    {
        if (method.IsAbstract) return false;
        try
        {
            var typeArgs = method.DeclaringType is { IsConstructedGenericType: true } d ? d.GetGenericArguments() : Type.EmptyTypes;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes;
            var handles = new RuntimeTypeHandle[typeArgs.Length + methodArgs.Length];
            for (int k = 0; k < typeArgs.Length; k++) handles[k] = typeArgs[k].TypeHandle;
            for (int k = 0; k < methodArgs.Length; k++) handles[typeArgs.Length + k] = methodArgs[k].TypeHandle;
            if (method.IsVirtual) method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle, handles);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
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
