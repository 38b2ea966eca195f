namespace Platform.AR;

/// <summary>Where a ray met a tracked plane: the pose on the plane (its rotation is the plane's) and how far along the ray.</summary>
public readonly record struct ARRaycastHit(TrackableId TrackableId, Pose Pose, float Distance);
