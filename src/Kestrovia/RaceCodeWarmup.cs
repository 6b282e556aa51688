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
    /// Starts compiling, once per process; the returned task ends when everything is compiled. Without a window
    /// the physics library is left to compile as the race first calls it: nobody sees that stall, and the worker
    /// would compile much of the library that a race never calls, time a busy machine takes from the race.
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
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var root in Roots(withPhysics))
            foreach (var type in WithNested(root))
            {
                if (type.ContainsGenericParameters) continue;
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
    }

    static IEnumerable<Type> WithNested(Type type)
    {
        yield return type;
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            foreach (var t in WithNested(nested))
                yield return t;
    }
}
