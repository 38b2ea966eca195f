using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Platform.AR;

/// <summary>
/// The origin of session space: the device camera, the tracked planes and the device's room are
/// below it, and the camera's local pose is the device pose. Moving the origin moves all of the
/// tracked world at once, which is how content is made to appear at a chosen place.
/// </summary>
public sealed class ARSessionOrigin : Behaviour
{
    public const string CONTENT_OFFSET_NAME = "Content Placement Offset";

    public ARSession? mSession;

    public Camera? mCamera;

    public Transform? mTrackablesParent;

    /// <summary>The device camera; the viewer's camera.</summary>
    public Camera? Camera => mCamera;

    public Transform? TrackablesParent => mTrackablesParent;

    /// <summary>
    /// The child between the origin and everything it holds, made on first use: the origin's
    /// children move below it, keeping where they are.
    /// </summary>
    public Transform ContentOffsetTransform
    {
        get
        {
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                if (Transform.GetChild(i).GameObject.Name == CONTENT_OFFSET_NAME)
                    return Transform.GetChild(i);
            }
            var offset = new GameObject(CONTENT_OFFSET_NAME).Transform;
            var children = Enumerable.Range(0, Transform.ChildCount).Select(Transform.GetChild).ToArray();
            offset.SetParent(Transform, false);
            foreach (var child in children)
                child.SetParent(offset, true);
            return offset;
        }
    }

    /// <summary>Moves the origin so that, in session space, <paramref name="content"/> lies at <paramref name="position"/>.</summary>
    public void MakeContentAppearAt(Transform content, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(content);
        var offset = ContentOffsetTransform;
        var spaceRotation = offset.Rotation;
        PlaceSessionSpace(offset, content.Position - Vector3.Transform(position, spaceRotation), spaceRotation);
    }

    /// <summary>
    /// Moves the origin so that, in session space, <paramref name="content"/> lies at
    /// <paramref name="position"/> turned by <paramref name="rotation"/>; the camera then sees it there.
    /// </summary>
    public void MakeContentAppearAt(Transform content, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(content);
        var offset = ContentOffsetTransform;
        var spaceRotation = Quaternion.Normalize(content.Rotation * Quaternion.Inverse(rotation));
        PlaceSessionSpace(offset, content.Position - Vector3.Transform(position, spaceRotation), spaceRotation);
    }

    protected override void Awake()
    {
        if (mSession is not null)
            RoomBuilder.Build(mSession.Layout, Transform);
    }

    // Session space is the offset's space; the offset keeps its pose within the origin.
    private void PlaceSessionSpace(Transform offset, Vector3 position, Quaternion rotation)
    {
        var originRotation = Quaternion.Normalize(rotation * Quaternion.Inverse(offset.LocalRotation));
        Transform.Rotation = originRotation;
        Transform.Position = position - Vector3.Transform(offset.LocalPosition, originRotation);
    }
}
