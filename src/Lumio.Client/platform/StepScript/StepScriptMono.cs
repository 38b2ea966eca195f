using Lumio.Engine.Objects;

namespace Platform.StepScript;

/// <summary>Runs its script's current step once a frame, last in the frame, after the UI's layout.</summary>
[UpdateOrder(int.MaxValue)]
public sealed class StepScriptMono : Behaviour
{
    private StepScriptDriver? mDriver;

    internal void Bind(StepScriptDriver driver) => mDriver = driver;

    protected override void LateUpdate() => mDriver?.Tick();
}
