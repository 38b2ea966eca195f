namespace Lumio.Bench;

/// <summary>A command-line measurement (load tool, quality meter) run by name instead of through BenchmarkDotNet.</summary>
public interface IBenchTool
{
    /// <summary>The first command-line word that selects this tool.</summary>
    string Name { get; }

    /// <summary>One line for the usage list.</summary>
    string Summary { get; }

    /// <summary>Runs the tool with the remaining arguments; returns the process exit code.</summary>
    int Run(string[] args);
}
