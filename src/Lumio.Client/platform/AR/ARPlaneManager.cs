using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Timing;

namespace Platform.AR;

/// <summary>
/// Plane detection over the device's room. While it is enabled and its mode is horizontal, the
/// seconds of detection add up: each room surface is found once enough have passed (floor first,
/// then the table top, then the sofa seat) and its outline grows from where it was first seen to
/// the whole surface over the next seconds. With detection off the planes stay as they are.
/// </summary>
public sealed class ARPlaneManager : Behaviour
{
    /// <summary>Share of the way to the full outline a plane has when it is first found.</summary>
    private const float FIRST_SIGHT = 0.15f;

    public ARSession? mSession;

    /// <summary>Parent of the plane objects (the origin's "Trackables").</summary>
    public Transform? mTrackablesParent;

    /// <summary>Copied for every plane; its mesh renderer's material carries "_Color".</summary>
    public GameObject? mPlanePrefab;

    public PlaneDetectionMode mDetectionMode = PlaneDetectionMode.Horizontal;

    [NoCopyOnInstantiate]
    private readonly List<ARPlane> mPlanes = [];

    [NoCopyOnInstantiate]
    private readonly Dictionary<TrackableId, ARPlane> mPlanesById = [];

    [NoCopyOnInstantiate]
    private readonly List<Growth> mGrowing = [];

    [NoCopyOnInstantiate]
    private float mDetectedSeconds;

    /// <summary>Raised at the end of a detection frame in which planes were found or grew.</summary>
    public event Action<ARPlanesChangedEventArgs>? PlanesChanged;

    public PlaneDetectionMode DetectionMode
    {
        get => mDetectionMode;
        set => mDetectionMode = value;
    }

    public GameObject? PlanePrefab
    {
        get => mPlanePrefab;
        set => mPlanePrefab = value;
    }

    /// <summary>Tracked planes in the order they were found.</summary>
    public IReadOnlyList<ARPlane> Trackables => mPlanes;

    /// <summary>True while detection runs (enabled, on an active object, mode not none).</summary>
    public bool IsDetecting => IsActiveAndEnabled && mDetectionMode != PlaneDetectionMode.None;

    public ARPlane? GetPlane(TrackableId trackableId) =>
        mPlanesById.TryGetValue(trackableId, out var plane) && !plane.IsDestroyed ? plane : null;

    protected override void Update()
    {
        if (mDetectionMode == PlaneDetectionMode.None || mSession is null)
            return;
        mDetectedSeconds += Time.DeltaTime;
        var surfaces = mSession.Layout.Surfaces;
        List<ARPlane>? added = null, updated = null;
        for (var i = 0; i < surfaces.Count; i++)
        {
            if (i < mGrowing.Count)
            {
                if (mGrowing[i].Grow(mDetectedSeconds))
                    (updated ??= []).Add(mGrowing[i].Plane);
            }
            else if (i == mGrowing.Count && mDetectedSeconds >= surfaces[i].DiscoverAfter)
            {
                var growth = Discover(surfaces[i], i);
                growth.Grow(mDetectedSeconds);
                (added ??= []).Add(growth.Plane);
            }
        }
        if (added is not null || updated is not null)
            PlanesChanged?.Invoke(new ARPlanesChangedEventArgs(added ?? [], updated ?? []));
    }

    private Growth Discover(RoomSurface surface, int index)
    {
        var random = RoomRandom.FromText($"plane:{mSession!.DeviceId}:{index}");
        var id = new TrackableId(random.NextULong(), random.NextULong());
        var go = mPlanePrefab is not null ? Instantiate(mPlanePrefab) : new GameObject("AR Plane");
        go.Name = $"AR Plane {surface.Name}";
        if (mTrackablesParent is not null)
            go.Transform.SetParent(mTrackablesParent, false);
        go.Transform.LocalPosition = new Vector3(surface.Seed.X, surface.Height, surface.Seed.Y);
        go.Transform.LocalRotation = Quaternion.Identity;
        // Each plane tints on its own: it gets its own copy of the template's material.
        if (go.GetComponent<MeshRenderer>() is { Material: { } shared } renderer)
            renderer.Material = shared.Clone();
        go.SetActive(true);
        var plane = go.GetComponent<ARPlane>() ?? go.AddComponent<ARPlane>();
        plane.TrackableId = id;
        plane.SurfaceName = surface.Name;
        mPlanes.Add(plane);
        mPlanesById[id] = plane;
        var growth = new Growth(plane, surface, random);
        mGrowing.Add(growth);
        return growth;
    }

    /// <summary>
    /// The outline of one plane: each outline point moves out from the seed at its own pace, with
    /// neighbours alike, so the plane spreads as an uneven blob until it covers the surface.
    /// </summary>
    private sealed class Growth
    {
        private readonly RoomSurface mSurface;
        private readonly Vector2[] mSpokes;
        private readonly float[] mRates;
        private bool mComplete;

        public Growth(ARPlane plane, RoomSurface surface, RoomRandom random)
        {
            Plane = plane;
            mSurface = surface;
            mSpokes = [.. surface.Outline.Select(p => p - surface.Seed)];
            var raw = mSpokes.Select(_ => random.Range(0.25f, 0.75f)).ToArray();
            mRates = new float[raw.Length];
            for (var i = 0; i < raw.Length; i++)
                mRates[i] = (raw[(i + raw.Length - 1) % raw.Length] + (2 * raw[i]) + raw[(i + 1) % raw.Length]) / 4;
        }

        public ARPlane Plane { get; }

        /// <summary>Sets the outline for that many seconds of detection; false when nothing changed.</summary>
        public bool Grow(float detectedSeconds)
        {
            if (mComplete || Plane.IsDestroyed)
                return false;
            var seen = detectedSeconds - mSurface.DiscoverAfter;
            var boundary = new Vector2[mSpokes.Length];
            var complete = true;
            for (var i = 0; i < mSpokes.Length; i++)
            {
                var reach = Math.Clamp(FIRST_SIGHT + (seen * mRates[i]), 0f, 1f);
                complete &= reach >= 1f;
                boundary[i] = mSpokes[i] * reach;
            }
            Plane.SetBoundary(boundary);
            mComplete = complete;
            return true;
        }
    }
}
