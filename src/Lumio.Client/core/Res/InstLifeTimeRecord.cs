using Lumio.Engine.Objects;

namespace Res;

/// <summary>An instance that goes back to its pool once its time runs out.</summary>
public sealed class InstLifeTimeRecord(GameObject inst, float lifeTime)
{
    public GameObject mInst = inst;

    /// <summary>Seconds left.</summary>
    public float mLifeTime = lifeTime;
}
