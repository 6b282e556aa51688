namespace Kestrovia.Bench;

/// <summary>A benchmark program: prints its figures, asserts nothing.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}
