using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumotune.Engine.Hosting;

/// <summary>
/// Compiles the methods of the given assemblies on a low-priority thread of its own, ahead of their first call.
/// </summary>
/// <remarks>
/// Each method is compiled the first time it runs, on the thread that calls it: a code path taken for the first
/// time mid-play (the first judged press, the first camera turn, a section's first effect) stalls that frame by
/// tens to hundreds of compilations, 10-15 ms on the software-rendered window where a frame has none to spare.
/// Compiling them while the player is still in the menus moves that cost off the loop. Methods that cannot be
/// compiled up front (open generics, abstract and runtime-provided ones) are left to their first call. Compiling runs
/// nothing: no static constructor of the warmed code runs before its own first use.
/// </remarks>
public sealed class CodeWarmup : IDisposable
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    private readonly Assembly[] assemblies;
    private volatile bool stopped;
    private readonly TaskCompletionSource<CodeWarmupResult> done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private CodeWarmup(Assembly[] assemblies)
    {
        this.assemblies = assemblies;
    }

    /// <summary>Ends with the count of methods compiled and how long it took (or what was done when stopped early).</summary>
    public Task<CodeWarmupResult> Completion => done.Task;

    /// <summary>Starts compiling the assemblies' methods, in the order given (put what is needed first first).</summary>
    public static CodeWarmup Start(params Assembly[] assemblies)
    {
        var warmup = new CodeWarmup(assemblies);
        var thread = new Thread(warmup.Run)
        {
            IsBackground = true,
            Name = "Code warm-up",
            Priority = ThreadPriority.Lowest,
        };
        thread.Start();
        return warmup;
    }

    /// <summary>Stops after the method being compiled (quitting need not wait for the rest).</summary>
    public void Dispose() => stopped = true;

    private void Run()
    {
        var started = Stopwatch.GetTimestamp();
        var counts = new Counts();
        try
        {
            var generics = new HashSet<Type>();
            foreach (var assembly in assemblies)
            {
                foreach (var type in TypesOf(assembly))
                {
                    if (type.ContainsGenericParameters)
                    {
                        continue;
                    }

                    foreach (var field in type.GetFields(Declared))
                    {
                        Collect(field.FieldType, generics);
                    }

                    foreach (var method in MethodsOf(type))
                    {
                        if (stopped)
                        {
                            done.TrySetResult(counts.Result(started, stopped: true));
                            return;
                        }

                        counts.Add(Prepare(method));
                        CollectInstantiations(method, generics);
                    }
                }
            }

            // Generic code over value types is compiled per instantiation and never comes precompiled with the
            // runtime: the lists, dictionaries and tuples of the game's own structs and enums named in its code.
            foreach (var type in generics.SelectMany(WithNested).Concat(DefaultComparers(generics)).Distinct())
            {
                foreach (var method in MethodsOf(type))
                {
                    if (stopped)
                    {
                        done.TrySetResult(counts.Result(started, stopped: true));
                        return;
                    }

                    counts.Add(Prepare(method));
                }
            }

            done.TrySetResult(counts.Result(started, stopped: false));
        }
        catch (Exception e)
        {
            // Warming up is only ever an optimisation: whatever went wrong, the methods still compile on first call.
            done.TrySetException(e);
        }
    }

    /// <summary>Closed generic types with a value-type argument named by a method's signature or locals (or a field).</summary>
    private static void CollectInstantiations(MethodBase method, HashSet<Type> found)
    {
        try
        {
            foreach (var parameter in method.GetParameters())
            {
                Collect(parameter.ParameterType, found);
            }

            if (method is MethodInfo info)
            {
                Collect(info.ReturnType, found);
            }

            if (method.GetMethodBody() is { } body)
            {
                foreach (var local in body.LocalVariables)
                {
                    Collect(local.LocalType, found);
                }
            }
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException or NotSupportedException)
        {
            // A signature naming something unloadable: nothing to warm there.
        }
    }

    private static void Collect(Type type, HashSet<Type> found)
    {
        while (type.HasElementType)
        {
            type = type.GetElementType()!;
        }

        if (!type.IsConstructedGenericType || type.ContainsGenericParameters)
        {
            return;
        }

        var arguments = type.GetGenericArguments();
        if (arguments.Any(a => a.IsValueType) && found.Add(type))
        {
            foreach (var argument in arguments)
            {
                Collect(argument, found);
            }
        }
    }

    /// <summary>A constructed type with its nested types (enumerators, key and value collections) over the same arguments.</summary>
    private static IEnumerable<Type> WithNested(Type type)
    {
        yield return type;
        var arguments = type.GetGenericArguments();
        foreach (var nested in type.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (nested.IsGenericTypeDefinition && nested.GetGenericArguments().Length == arguments.Length)
            {
                Type? closed = null;
                try
                {
                    closed = nested.MakeGenericType(arguments);
                }
                catch (ArgumentException)
                {
                    // A constraint the arguments do not meet.
                }

                if (closed is not null)
                {
                    yield return closed;
                }
            }
        }
    }

    private sealed class Counts
    {
        private int compiled;
        private int skipped;

        public void Add(bool prepared)
        {
            if (prepared)
            {
                compiled++;
            }
            else
            {
                skipped++;
            }
        }

        public CodeWarmupResult Result(long started, bool stopped) => new(compiled, skipped, Stopwatch.GetElapsedTime(started), stopped);
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private static IEnumerable<MethodBase> MethodsOf(Type type) =>
        type.GetConstructors(Declared).Cast<MethodBase>().Concat(type.GetMethods(Declared));

    /// <summary>
    /// The equality comparers that dictionaries and sets keyed by a value type pick on first use (the comparer a
    /// type gets is only known by asking for it; asking has no other effect).
    /// </summary>
    private static IEnumerable<Type> DefaultComparers(IEnumerable<Type> generics)
    {
        foreach (var argument in generics.SelectMany(g => g.GetGenericArguments()).Where(a => a.IsValueType && !a.ContainsGenericParameters).Distinct().ToList())
        {
            object? comparer = null;
            try
            {
                comparer = typeof(EqualityComparer<>).MakeGenericType(argument).GetProperty(nameof(EqualityComparer<int>.Default))?.GetValue(null);
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or NotSupportedException)
            {
                // A type the runtime cannot compare by default: its dictionaries bring their own comparer.
            }

            if (comparer is not null)
            {
                yield return comparer.GetType();
            }
        }
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
        {
            return false;
        }

        try
        {
            if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0)
            {
                // A native call's marshalling stub is built at its first call; building it binds the entry point too.
                Marshal.Prelink((MethodInfo)method);
            }
            else
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }

            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException
            or TypeLoadException or MissingMethodException or DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return false;
        }
    }
}

/// <summary>What a warm-up did: methods compiled, methods left to their first call, and its duration.</summary>
public sealed record CodeWarmupResult(int Compiled, int Skipped, TimeSpan Elapsed, bool Stopped);
