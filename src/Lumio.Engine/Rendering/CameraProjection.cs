using System.Numerics;

namespace Lumio.Engine.Rendering;

/// <summary>
/// The pure maths of a camera. The camera looks along its local +Z; view space follows the
/// OpenGL habit (looking down −Z, clip depth −1..1), reached by a half turn about Y, so the
/// picture is not mirrored. Screen points are pixels from the top-left corner, viewport points
/// the same in 0..1; the third coordinate is the depth in front of the camera.
/// </summary>
public readonly record struct CameraProjection(
    Vector3 Position,
    Quaternion Rotation,
    float PixelWidth,
    float PixelHeight,
    float FieldOfView = 60f,
    float NearClip = 0.1f,
    float FarClip = 1000f,
    bool Orthographic = false,
    float OrthographicSize = 5f)
{
    private static readonly Matrix4x4 HalfTurn = Matrix4x4.CreateRotationY(MathF.PI);

    public float Aspect => PixelHeight > 0 ? PixelWidth / PixelHeight : 1f;

    /// <summary>Camera to world without scale.</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>World to view space (row vectors: viewPoint = worldPoint × View).</summary>
    public Matrix4x4 View =>
        Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Rotation)) * HalfTurn;

    /// <summary>View to clip space, OpenGL depth range.</summary>
    public Matrix4x4 Projection
    {
        get
        {
            float near = NearClip, far = FarClip;
            if (Orthographic)
            {
                var h = OrthographicSize;
                return new Matrix4x4(
                    1f / (h * Aspect), 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, -2f / (far - near), 0,
                    0, 0, -(far + near) / (far - near), 1);
            }
            var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + near) / (near - far), -1,
                0, 0, 2f * far * near / (near - far), 0);
        }
    }

    public Matrix4x4 ViewProjection => View * Projection;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, View);
        var depth = -view.Z;
        Vector2 ndc;
        if (Orthographic)
            ndc = new Vector2(view.X / (OrthographicSize * Aspect), view.Y / OrthographicSize);
        else
        {
            var halfHeight = MathF.Tan(FieldOfView * MathF.PI / 360f) * depth;
            ndc = halfHeight == 0 ? Vector2.Zero : new Vector2(view.X / (halfHeight * Aspect), view.Y / halfHeight);
        }
        return new Vector3((ndc.X + 1f) * 0.5f * PixelWidth, (1f - ndc.Y) * 0.5f * PixelHeight, depth);
    }

    /// <summary>The world point under a screen pixel at the given depth in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ndcX = PixelWidth > 0 ? screen.X / PixelWidth * 2f - 1f : 0f;
        var ndcY = PixelHeight > 0 ? 1f - screen.Y / PixelHeight * 2f : 0f;
        var halfHeight = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathF.PI / 360f) * screen.Z;
        var view = new Vector3(ndcX * halfHeight * Aspect, ndcY * halfHeight, -screen.Z);
        return Vector3.Transform(Vector3.Transform(view, HalfTurn), CameraToWorld);
    }

    /// <summary>The ray from the near plane through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClip));
        var further = ScreenToWorldPoint(new Vector3(screen, NearClip + 1f));
        return new Ray(near, further - near);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(PixelWidth > 0 ? screen.X / PixelWidth : 0, PixelHeight > 0 ? screen.Y / PixelHeight : 0, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);
}
