namespace Kestrovia.Bench;

/// <summary>The machine's pace alone (see <see cref="MachinePace"/>), to watch it drift between other runs.</summary>
public sealed class MachinePaceBench : IBenchmark
{
    public string Name => "machine-pace";
    public string Description => "how quick the machine is just now: a fixed piece of arithmetic on one processor and on all";

    public void Run(string[] args) => MachinePace.Report("now");
}
