using Lumio.Engine.Objects;

namespace Lumio.Client;

/// <summary>A component without behaviour: a marker that objects can carry and be found by.</summary>
public sealed class EmptyMono : Behaviour
{
}
