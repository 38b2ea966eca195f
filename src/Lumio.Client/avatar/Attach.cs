using Lumio.Engine.Objects;

namespace LuAvatars;

/// <summary>Test behaviour: at start, an empty "root" with the children "sub0" to "sub9" to attach things to.</summary>
public sealed class Attach : Behaviour
{
    public const int SUB_COUNT = 10;

    protected override void Start()
    {
        var root = new GameObject("root");
        for (var i = 0; i < SUB_COUNT; i++)
            new GameObject("sub" + i).Transform.SetParent(root.Transform, false);
    }
}
