using System.Numerics;

namespace Platform.AR;

/// <summary>
/// A horizontal surface of a virtual room that plane detection can find: its height, its outline
/// (x, z in session space, convex, counter-clockwise seen from above), the point where detection
/// first sees it and how many seconds of detection that takes.
/// </summary>
public sealed record RoomSurface(string Name, float Height, IReadOnlyList<Vector2> Outline, Vector2 Seed, float DiscoverAfter);
