namespace Lumio.RoomNet.Tests.Support;

/// <summary>Tests in this collection run while no other test does.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Exclusive
{
    public const string Name = "Exclusive";
}
