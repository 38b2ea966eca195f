using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;

namespace Render;

/// <summary>Lifts the frame-rate limit when it starts; the render module, while it runs, sets 30 again next frame.</summary>
public sealed class FPSUnLimitMono : Behaviour
{
    protected override void Start() => App.TargetFrameRate = int.MaxValue;
}
