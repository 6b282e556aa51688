using System.Reflection;

namespace Kestrovia.Tests;

/// <summary>
/// The arrows between the projects, read from the built assemblies: what each one references. The compiler and the
/// banned-symbol lists refuse most wrong references; this catches one that a changed project file lets through.
/// </summary>
public class ArchitectureTests
{
    static readonly string[] EngineLibraries = { "Raylib-cs", "Jitter2" };
    static readonly string[] NetworkLibraries = { "LiteNetLib", "StackExchange.Redis" };

    public static TheoryData<string, string[]> Forbidden => new()
    {
        { "Kestrovia.Game.Platform", [.. EngineLibraries, .. NetworkLibraries, "Kestrovia.Game", "Kestrovia.Vehicles", "Kestrovia.Networking", "Kestrovia"] },
        { "Kestrovia.Game", [.. EngineLibraries, .. NetworkLibraries, "Kestrovia.Vehicles", "Kestrovia.Networking", "Kestrovia"] },
        { "Kestrovia.Vehicles", [.. EngineLibraries, .. NetworkLibraries, "Kestrovia.Game", "Kestrovia.Networking", "Kestrovia"] },
        { "Kestrovia.Networking", [.. EngineLibraries, "Kestrovia.Game", "Kestrovia.Vehicles", "Kestrovia"] },
        { "Kestrovia", [.. EngineLibraries, .. NetworkLibraries] },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void An_assembly_references_nothing_below_it_nor_another_layers_libraries(string assembly, string[] forbidden)
    {
        var references = Assembly.Load(assembly).GetReferencedAssemblies().Select(r => r.Name!).ToArray();
        Assert.Contains(references, r => r.StartsWith("System."));   // the list was read
        Assert.Empty(references.Intersect(forbidden));
    }
}
