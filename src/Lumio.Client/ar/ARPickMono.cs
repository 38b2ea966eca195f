using Lumio.Engine.Objects;

namespace AR;

/// <summary>Keeps its object on the floor under it, while the AR module runs.</summary>
public sealed class ARPickMono : Behaviour
{
    protected override void Update()
    {
        if (ARMgr.Inst() is { } ar)
            Transform.Position = ar.Pick(Transform.Position);
    }
}
