using System.Reflection;
using Kestrovia.Bench;

// Each benchmark is a class implementing IBenchmark; they are found by name, so adding one touches no shared file.
var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name)
    .ToList();

if (args.Length == 0 || args[0] is "--help" or "-h" or "list")
{
    Console.WriteLine("benchmarks (run: dotnet run -c Release --project bench/Kestrovia.Bench -- <name>|all):");
    foreach (var b in all) Console.WriteLine($"  {b.Name,-14} {b.Description}");
    return 0;
}

var chosen = args[0] == "all" ? all : all.Where(b => args.Contains(b.Name)).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"no benchmark named {string.Join(", ", args)}");
    return 2;
}
foreach (var b in chosen)
{
    Console.WriteLine($"== {b.Name}: {b.Description}");
    b.Run(args.Skip(1).ToArray());
}
return 0;
