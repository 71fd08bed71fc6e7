using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Zingaro.Engine;

namespace Zingaro;

/// <summary>
/// Compiles the game's own code on a background thread while the loading bar runs, so that the
/// first level, the first shot, the first pop and the first popup of each kind do not stop a frame
/// to be compiled (measured: 15–21 ms of compiling in each of those frames before this).
/// Every non-generic method and constructor of the game's assemblies is prepared once, and so are
/// the generic collections the game keeps in fields (their code over value types is made per
/// instantiation); a throwaway replay record is serialised once. No game code runs (static
/// constructors are not called) and no game state is touched; a method that cannot be prepared is
/// skipped. The thread runs below normal priority and ends when it is done (about 0.7 s).
/// </summary>
static class CodeWarmup
{
    /// <summary>The assemblies whose code is prepared, in the order the game first needs them.</summary>
    static readonly string[] Assemblies = { "Zingaro.Game", "Zingaro.Engine", "Zingaro.Engine.Raylib", "Zingaro" };

    /// <summary>Namespaces left out unless a developer tool plays (--autoplay, --replay): the tools the player never runs.</summary>
    static readonly string[] DevTools = { "Zingaro.Game.DevTools" };

    static bool _withDevTools;

    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    const string Why = "walks the game's own types to compile them; only with a JIT at run time";

    /// <param name="withDevTools">the solver or a replay will be at the controls: its code is prepared too</param>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Run only starts when code is compiled at run time, never in the native build")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Run only starts when code is compiled at run time, never in the native build")]
    public static void Start(bool withDevTools)
    {
        // a native build has no compiler at run time: nothing to warm
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        _withDevTools = withDevTools;
        var thread = new Thread(Run) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    [RequiresUnreferencedCode(Why), RequiresDynamicCode(Why)]
    static void Run()
    {
        var watch = Stopwatch.StartNew();
        int prepared = 0;
        try
        {
            foreach (string name in Assemblies)
            {
                Assembly assembly;
                try { assembly = Assembly.Load(name); }
                catch (Exception) { continue; }
                prepared += Prepare(assembly);
            }
            WarmJson();
        }
        catch (Exception e) { Log.Warn("code warm-up stopped: " + e.Message); }
        Log.Info($"code warm-up: {prepared} methods prepared in {watch.Elapsed.TotalMilliseconds:0} ms");
    }

    [RequiresUnreferencedCode(Why), RequiresDynamicCode(Why)]
    static int Prepare(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        int prepared = 0;
        var collections = new HashSet<Type>();
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || IsSkipped(type)) continue;
            foreach (var method in type.GetMethods(All)) prepared += Prepare(method);
            foreach (var ctor in type.GetConstructors(All)) prepared += Prepare(ctor);
            foreach (var field in type.GetFields(All))
                if (field.FieldType.IsConstructedGenericType && !field.FieldType.ContainsGenericParameters) collections.Add(field.FieldType);
        }
        foreach (var closed in collections) prepared += PrepareClosed(closed);
        return prepared;
    }

    /// <summary>
    /// A generic type the game keeps in a field (a list of tuples, a dictionary keyed by cells):
    /// over value types its code is made for that instantiation alone, at its first use, so its
    /// methods and those of its nested types (enumerators, key and value collections) are prepared.
    /// </summary>
    [RequiresUnreferencedCode(Why), RequiresDynamicCode(Why)]
    static int PrepareClosed(Type closed)
    {
        int prepared = 0;
        var args = closed.GetGenericArguments();
        var handles = Array.ConvertAll(args, a => a.TypeHandle);
        prepared += PrepareAll(closed, handles);
        foreach (var nested in closed.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != args.Length) continue;
            Type made;
            try { made = nested.MakeGenericType(args); }
            catch (ArgumentException) { continue; }
            prepared += PrepareAll(made, handles);
        }
        return prepared;
    }

    [RequiresUnreferencedCode(Why), RequiresDynamicCode(Why)]
    static int PrepareAll(Type type, RuntimeTypeHandle[] instantiation)
    {
        int prepared = 0;
        foreach (var method in type.GetMethods(All)) prepared += Prepare(method, instantiation);
        foreach (var ctor in type.GetConstructors(All)) prepared += Prepare(ctor, instantiation);
        return prepared;
    }

    static int Prepare(MethodBase method, RuntimeTypeHandle[] instantiation)
    {
        if (method.IsAbstract || method.IsGenericMethodDefinition) return 0;
        try
        {
            if (method.IsVirtual) method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            return 1;
        }
        catch (Exception) { return 0; }
    }

    /// <summary>
    /// The replay kept at each level's end is made on the frame thread: its serialiser's first use
    /// (reading the record's shape, compiling the property accessors) is taken here instead.
    /// </summary>
    static void WarmJson()
    {
        var record = new Zingaro.Game.Gameplay.ReplayRecord { Level = 1, LevelVersion = "warm", Recorded = DateTime.UtcNow };
        record.Events.Add(new Zingaro.Game.Gameplay.ReplayEvent { Type = Zingaro.Game.Gameplay.ReplayEvent.Shot, X = 0.5f, Y = 0.5f });
        record.Events.Add(new Zingaro.Game.Gameplay.ReplayEvent { Type = Zingaro.Game.Gameplay.ReplayEvent.Booster, BoosterName = "Bomb", Moves = 3 });
        record.ToJson();
    }

    static bool IsSkipped(Type type)
    {
        if (_withDevTools) return false;
        string ns = type.Namespace ?? "";
        foreach (var s in DevTools)
            if (ns == s || ns.StartsWith(s + ".", StringComparison.Ordinal)) return true;
        return false;
    }

    static int Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return 0;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        try
        {
            // asked for its address first: without that a virtual method that is not an
            // override (and an explicit interface method, an iterator's MoveNext) is left as it is
            method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception) { return 0; }
    }
}
