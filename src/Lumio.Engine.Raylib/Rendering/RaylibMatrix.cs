using System.Numerics;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>
/// The one place where engine matrices (System.Numerics, row vectors) become raylib's
/// (column vectors): the same transform, transposed.
/// </summary>
internal static class RaylibMatrix
{
    public static Matrix4x4 From(in Matrix4x4 engineMatrix) => Matrix4x4.Transpose(engineMatrix);
}
