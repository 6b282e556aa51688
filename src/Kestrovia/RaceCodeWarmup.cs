using System.Reflection;
using System.Runtime.CompilerServices;
using Kestrovia.Engine;
using Kestrovia.Game.Profile;
using Kestrovia.Game.Race;
using Kestrovia.Game.Sound;
using Kestrovia.Vehicles;

namespace Kestrovia;

/// <summary>
/// Compiles the code a race runs only once the lights go green (the cars' driving and tyre model, the computer
/// drivers, the lap and checkpoint logic, the physics' sweep tests, the profile save at the finish) on a worker
/// thread while the race scene loads. Without it that code is compiled on the game's own thread during the race.
/// </summary>
internal static class RaceCodeWarmup
{
    static readonly Type?[] RaceTypes =
    {
        typeof(VehicleController), typeof(ComputerDriver), typeof(PlayerDriver), typeof(VehicleWheel),
        typeof(RaceStats), typeof(CheckPoint), typeof(Laps), typeof(EndPoint), typeof(RacePosition),
        typeof(PhysicsWorld), typeof(VeltranoController), typeof(Veltrano.Utils),
        // The profile is saved when the race pays out.
        typeof(Stats), typeof(OwnedCars), typeof(AtomicFile),
        typeof(Stats).Assembly.GetType("Kestrovia.Game.Profile.NrbfWriter"),
        typeof(Stats).Assembly.GetType("Kestrovia.Game.Profile.RecordLayouts"),
    };

    static Task? running;

    /// <summary>
    /// Starts compiling, once per process; the returned task ends when everything is compiled. With
    /// <paramref name="withPhysics"/> the physics library's collision and contact code is compiled too.
    /// </summary>
    public static Task Start(bool withPhysics = true) => running ??= Task.Run(() => CompileAll(withPhysics));

    static void CompileAll(bool withPhysics)
    {
        try { CompileTypes(withPhysics); }
        catch (Exception e) { Log.Warning($"race code warm-up stopped early: {e.Message}"); }
    }

    /// <summary>
    /// The race's own code first, then the physics library's collision and contact code: compiled here, on the
    /// worker, it is ready at the first bump without a warm-up scene on the game's thread.
    /// </summary>
    static IEnumerable<Type> Roots(bool withPhysics)
    {
        foreach (var t in RaceTypes) if (t != null) yield return t;
        if (!withPhysics) yield break;
        Type[] physics;
        try { physics = Assembly.Load("Jitter2").GetTypes(); }
        catch (Exception e) when (e is IOException or BadImageFormatException or ReflectionTypeLoadException) { yield break; }
        foreach (var t in physics)
            if (t.Namespace is { } ns && (ns.StartsWith("Jitter2.Collision", StringComparison.Ordinal) || ns.StartsWith("Jitter2.Dynamics", StringComparison.Ordinal) || ns == "Jitter2"))
                yield return t;
    }

    static void CompileTypes(bool withPhysics)
    {
        var types = Roots(withPhysics).SelectMany(WithNested).Where(t => !t.ContainsGenericParameters).ToList();
        // A few workers: the game's thread reaches this code soon after it starts (in a headless race, within a
        // fraction of a second), and a method a worker is compiling is not compiled twice. Types are handed out in
        // order, so the race's own code still comes first.
        int workers = Math.Clamp(Environment.ProcessorCount / 3, 1, 4);
        if (workers == 1) { foreach (var type in types) CompileType(type); return; }
        int next = -1;
        var threads = Enumerable.Range(0, workers).Select(_ => Task.Run(() =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < types.Count;) CompileType(types[i]);
        })).ToArray();
        Task.WaitAll(threads);
    }

    static void CompileType(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
            try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
            catch (Exception)
            {
                // Whatever stops one method (a type that will not load, a form the compiler refuses ahead of
                // time) only means it compiles when first called, as it would have anyway.
            }
        }
    }

    static IEnumerable<Type> WithNested(Type type)
    {
        yield return type;
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            foreach (var t in WithNested(nested))
                yield return t;
    }
}
