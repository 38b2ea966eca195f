using Lumio.Engine.Objects;

namespace LuAvatars;

/// <summary>A sphere, centred on its object, that spring-bone tips may not enter.</summary>
public class SpringCollider : Behaviour
{
    public float radius = 0.5f;
}
