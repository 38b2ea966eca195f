using System.Numerics;
using Lumio.Engine.Rendering;

namespace Platform.AR;

public enum RoomShape
{
    /// <summary>A box with rounded edges (<see cref="RoomPiece.Rounding"/>).</summary>
    Box,
    Cylinder,
    /// <summary>A cylinder narrowing to 60% at the top, as a lamp shade.</summary>
    Shade,
    Sphere,
    /// <summary>A soft dark patch on the floor under a piece of furniture.</summary>
    ContactShadow,
}

/// <summary>
/// One solid of a virtual room, in session space: centre, full size, turn about the vertical axis.
/// <see cref="Glow"/> pieces ignore the light (lamp shades, window panes).
/// </summary>
public readonly record struct RoomPiece(
    string Name, RoomShape Shape, Vector3 Position, Vector3 Size, Color Color,
    float YawDegrees = 0f, float Rounding = 0f, bool Glow = false);
