using Lumio.Engine.Objects;

namespace Lumio.Engine.Vrm;

/// <summary>
/// For models whose eyes are painted on (look-at of type expression): turns the
/// <see cref="VrmLookAtHead"/>'s yaw and pitch into the weights of "lookLeft", "lookRight",
/// "lookUp" and "lookDown" after animation; turned off, those weights go back to 0.
/// </summary>
public sealed class VrmLookAtExpressionApplier : Behaviour
{
    public VrmLookAtHead? Head { get; set; }

    public VrmExpressions? Expressions { get; set; }

    public VrmLookAtRange Horizontal { get; set; } = new(90f, 1f);

    public VrmLookAtRange VerticalDown { get; set; } = new(90f, 1f);

    public VrmLookAtRange VerticalUp { get; set; } = new(90f, 1f);

    /// <summary>Sets the look expressions now (also done every frame after animation).</summary>
    public void Apply()
    {
        if (Head is not { IsDestroyed: false } head || Expressions is not { IsDestroyed: false } expressions)
            return;
        var (yaw, pitch) = head.GetYawPitch();
        // Yaw > 0 is toward the model's left.
        expressions.SetWeight("lookLeft", yaw > 0f ? Horizontal.Map(yaw) : 0f);
        expressions.SetWeight("lookRight", yaw < 0f ? Horizontal.Map(yaw) : 0f);
        expressions.SetWeight("lookUp", pitch > 0f ? VerticalUp.Map(pitch) : 0f);
        expressions.SetWeight("lookDown", pitch < 0f ? VerticalDown.Map(pitch) : 0f);
    }

    protected override void LateUpdate() => Apply();

    protected override void OnDisable()
    {
        if (Expressions is not { IsDestroyed: false } expressions)
            return;
        foreach (var name in (ReadOnlySpan<string>)["lookLeft", "lookRight", "lookUp", "lookDown"])
            expressions.SetWeight(name, 0f);
    }
}
