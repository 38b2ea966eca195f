using Lumio.Engine.Objects;

namespace AR;

/// <summary>Marks an object of the AR scene.</summary>
public sealed class ARConfig : Behaviour
{
}
