namespace Lumio.Engine.Animation;

/// <summary>What an <see cref="Animator"/> plays; assets shared by every animator that uses them.</summary>
public abstract class RuntimeAnimatorController
{
    public string Name { get; set; } = "";
}
