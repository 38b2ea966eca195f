namespace Platform.AR;

/// <summary>The planes found and the planes whose outline grew during one frame of detection.</summary>
public sealed class ARPlanesChangedEventArgs(IReadOnlyList<ARPlane> added, IReadOnlyList<ARPlane> updated)
{
    public IReadOnlyList<ARPlane> Added { get; } = added;

    public IReadOnlyList<ARPlane> Updated { get; } = updated;
}
