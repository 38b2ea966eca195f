using Lumio.Engine.Objects;

namespace Lumio.Engine.Vrm;

/// <summary>What the loader learned about a VRM model, on its root (and on each level of a group).</summary>
public sealed class VrmModel : Behaviour
{
    /// <summary>"0.x" or "1.0".</summary>
    public string SpecVersion { get; set; } = "1.0";

    public string Title { get; set; } = "";

    /// <summary>True for 0.x files, whose content the loader turned 180° to face +Z like 1.0 files.</summary>
    public bool TurnedToFaceForward { get; set; }
}
