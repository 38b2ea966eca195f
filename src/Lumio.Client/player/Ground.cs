using System.Numerics;

namespace LuPlayer;

/// <summary>
/// The point of the local ground under a position. The AR module, when present, sets <see cref="mPicker"/> to its
/// pick against detected planes; without it the ground is the scene's floor at height 0.
/// </summary>
public static class Ground
{
    public static Func<Vector3, Vector3>? mPicker;

    public static Vector3 Pick(Vector3 position) => mPicker?.Invoke(position) ?? new Vector3(position.X, 0, position.Z);
}
