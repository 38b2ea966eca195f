using System.Runtime.CompilerServices;

// The benchmarks measure internal steps (a cached load) against their baselines.
[assembly: InternalsVisibleTo("Lumio.Bench")]
