/*
 * Uses the first argument to pick a tool found by reflection, whose result becomes the exit code;
 * anything else goes to BenchmarkDotNet, after a usage list when there are no arguments.
 */
using System.Reflection;
using BenchmarkDotNet.Running;
using Lumio.Bench;

// Creation needs a parameterless constructor, and names differing only by case make ToDictionary
// throw.
var tools = typeof(IBenchTool).Assembly.GetTypes()
    .Where(t => typeof(IBenchTool).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchTool)Activator.CreateInstance(t)!)
    .ToDictionary(t => t.Name, StringComparer.OrdinalIgnoreCase);

if (args.Length > 0 && tools.TryGetValue(args[0], out var tool))
    return tool.Run(args[1..]);

if (args.Length == 0)
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Lumio.Bench -- TOOL [args]   or   ... -- --filter '*Name*' (BenchmarkDotNet)");
    foreach (var t in tools.Values.OrderBy(t => t.Name))
        Console.WriteLine($"  {t.Name,-12} {t.Summary}");
}

BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
return 0;
