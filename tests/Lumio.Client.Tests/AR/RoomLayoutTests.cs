/*
 * Checks that RoomLayout.ForDevice turns a device id into a repeatable room whose surfaces fit
 * inside its walls. One test compares the rooms of equal and of neighbouring ids, the other sweeps
 * sixty generated ids and checks sizes, heights, surface order and clearances. Floor points are
 * Vector2 values whose Y is the world's Z.
 */
using System.Numerics;
using Platform.AR;

namespace Lumio.Client.Tests.AR;

public sealed class RoomLayoutTests
{
    [Fact]
    public void A_device_always_gets_the_same_room_and_other_devices_get_other_rooms()
    {
        var first = RoomLayout.ForDevice("4f9c0d2e");
        var again = RoomLayout.ForDevice("4f9c0d2e");
        var other = RoomLayout.ForDevice("4f9c0d2f");

        Assert.Equal(first.Pieces, again.Pieces);
        Assert.Equal(Describe(first), Describe(again));
        Assert.NotEqual(first.Pieces, other.Pieces);
        Assert.NotEqual(Describe(first), Describe(other));
    }

    [Fact]
    public void Every_room_has_a_table_top_near_0_7_a_sofa_seat_near_0_45_and_surfaces_inside_its_walls()
    {
        // The multiplier spreads the ids apart: i = 1 gives "device-1eef", since 7919 is 1eef in
        // hex. The ids are fixed, so a failure repeats on the next run.
        var rooms = Enumerable.Range(0, 60).Select(i => RoomLayout.ForDevice($"device-{i * 7919:x}")).ToArray();
        Assert.True(rooms.Select(r => r.FloorMax - r.FloorMin).Distinct().Count() > 50, "the sizes hardly vary");
        Assert.True(rooms.Select(r => r.WallColor).Distinct().Count() > 3, "the walls hardly vary");

        foreach (var room in rooms)
        {
            Assert.Equal(["Floor", "Table Top", "Sofa Seat"], room.Surfaces.Select(s => s.Name));
            Assert.InRange(room.TableHeight, 0.65f, 0.75f);
            Assert.InRange(room.SeatHeight, 0.4f, 0.5f);
            Assert.Equal(room.TableHeight, room.Surfaces[1].Height);
            Assert.Equal(room.SeatHeight, room.Surfaces[2].Height);
            // Pairs each surface with the next, so the floor must be found strictly before the
            // table and the table before the sofa.
            Assert.True(room.Surfaces.Zip(room.Surfaces.Skip(1)).All(p => p.First.DiscoverAfter < p.Second.DiscoverAfter));
            Assert.True(Inside(room, Vector2.Zero), $"{room.DeviceId}: the device does not start inside its room");
            foreach (var surface in room.Surfaces)
            {
                Assert.All(surface.Outline, p => Assert.True(Inside(room, p), $"{room.DeviceId}: {surface.Name} pokes through a wall"));
                Assert.True(Inside(room, surface.Seed));
            }
            var (tableMin, tableMax) = Box(room.Surfaces[1]);
            var (sofaMin, sofaMax) = Box(room.Surfaces[2]);
            // One separation is enough: the table ends before the sofa in Y, or lies wholly to one
            // side of it in X. Boxes that only touch fail.
            Assert.True(tableMax.Y < sofaMin.Y || tableMin.X > sofaMax.X || tableMax.X < sofaMin.X,
                $"{room.DeviceId}: the table stands in the sofa");
        }
    }

    /// <summary>
    /// Joins outlines and scalars into one text, so two rooms compare by value whatever equality
    /// their collections have.
    /// </summary>
    private static string Describe(RoomLayout room) => string.Join(";",
        room.Surfaces.Select(s => $"{s.Name}@{s.Height}:{s.Seed}:{s.DiscoverAfter}:{string.Join(",", s.Outline)}"))
        + $"|{room.FloorMin}|{room.FloorMax}|{room.CeilingHeight}|{room.WallColor}|{room.FloorColor}|{room.LightDirection}";

    private static bool Inside(RoomLayout room, Vector2 p) =>
        p.X > room.FloorMin.X && p.X < room.FloorMax.X && p.Y > room.FloorMin.Y && p.Y < room.FloorMax.Y;

    private static (Vector2 Min, Vector2 Max) Box(RoomSurface surface) => (
        surface.Outline.Aggregate(Vector2.Min), surface.Outline.Aggregate(Vector2.Max));
}
