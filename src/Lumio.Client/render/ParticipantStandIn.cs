using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Render;

/// <summary>
/// A participant's figure for views that need one before avatars exist (window tests, the frame benchmark): about
/// an avatar's size, a capsule body and a round head, standing with its feet at the given point.
/// </summary>
public static class ParticipantStandIn
{
    public static readonly Color BODY_COLOR = Color.FromHex("#F08A5D");
    public static readonly Color HEAD_COLOR = Color.FromHex("#FFD5B8");

    public static GameObject Build(Vector3 feet)
    {
        var root = new GameObject("Stand-in");
        root.Transform.Position = feet;
        Part(root.Transform, "Body", Mesh.CreateCapsule(0.5f, 2f, 20), BODY_COLOR, new Vector3(0, 0.3f, 0), new Vector3(0.26f, 0.3f, 0.26f));
        Part(root.Transform, "Head", Mesh.CreateSphere(0.5f, 20, 12), HEAD_COLOR, new Vector3(0, 0.74f, 0), new Vector3(0.26f));
        return root;
    }

    private static void Part(Transform parent, string name, Mesh mesh, Color color, Vector3 at, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(color, "Stand-in " + name);
    }
}
