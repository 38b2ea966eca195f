namespace Lumio.E2E.Support;

/// <summary>Tests that open a window or run the engine inside the test process belong here.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindow
{
    public const string Name = "In-process window";
}
