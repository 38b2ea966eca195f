/*
 * Checks that values and room requests come back from the wire as they were written, and that
 * input the format cannot carry is refused with a definite exception type. A test writes into a
 * WireWriter and opens a WireReader over its Span. The int 77 written after a value is a sentinel:
 * a reader that takes too few or too many bytes does not find it. The malformed cases skip the
 * writer and give the reader bytes built by hand.
 */
using System.Numerics;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Tests;

public sealed class WireTests
{
    public static TheoryData<object?> Values() => new()
    {
        null,
        (byte)200,
        true,
        -123456,
        3.25f,
        "",
        "Zimmer 🎉 مرحبا",
        new Vector3(1.5f, -2, 3),
        new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new byte[] { 0, 255, 7 },
        new object?[] { 1, "two", null, new object?[] { 3f } },
        new NetTable { ["n"] = "Den", ["nested"] = new NetTable { ["v"] = new Vector3(1, 2, 3) }, ["none"] = null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_type_round_trips_and_can_be_skipped(object? value)
    {
        var w = new WireWriter(4);
        w.WriteValue(value);
        w.WriteInt(77);
        var r = new WireReader(w.Span);
        // Compares by content, so arrays and nested tables match although the reader built new
        // instances.
        Assert.Equivalent(value, r.ReadValue(), strict: true);
        Assert.Equal(77, r.ReadInt());
        Assert.True(r.AtEnd);

        // Starts again at the first byte: skipping must move by as many bytes as reading did, or
        // 77 is not next.
        var skip = new WireReader(w.Span);
        skip.SkipValue();
        Assert.Equal(77, skip.ReadInt());
    }

    /// <summary>
    /// Lengths and counts are four little-endian bytes after the tag: 9, 0, 0, 0 promises nine
    /// bytes where one follows, and 0xFF, 0xFF, 0xFF, 0x7F is 2,147,483,647 elements.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed() => new()
    {
        { "empty", [] },
        { "unknown tag", [42] },
        { "truncated int", [(byte)WireType.Int, 1, 2] },
        { "truncated vector", [(byte)WireType.Vector, 0, 0, 0, 0] },
        { "negative string length", [(byte)WireType.String, 0xFE, 0xFF, 0xFF, 0xFF] },
        { "string past the end", [(byte)WireType.String, 9, 0, 0, 0, 65] },
        { "invalid UTF-8", [(byte)WireType.String, 2, 0, 0, 0, 0xC3, 0x28] },
        { "bool that is not 0 or 1", [(byte)WireType.Bool, 2] },
        { "huge array count", [(byte)WireType.Array, 0xFF, 0xFF, 0xFF, 0x7F] },
        { "array shorter than its count", [(byte)WireType.Array, 2, 0, 0, 0, (byte)WireType.Null] },
        { "table key missing", [(byte)WireType.Table, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "nesting too deep", [.. Enumerable.Repeat(new byte[] { (byte)WireType.Array, 1, 0, 0, 0 }, 12).SelectMany(b => b), 0] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_values_are_refused_when_read_and_when_skipped(string what, byte[] data)
    {
        Assert.Throws<WireFormatException>(() => new WireReader(data).ReadValue());
        // Recorded instead of asserted with Throws, so that the failure message can name the case
        // and the exception that came instead.
        var thrown = Record.Exception(() => new WireReader(data).SkipValue());
        Assert.True(thrown is WireFormatException, $"{what}: skipping gave {thrown?.GetType().Name ?? "no error"}");
    }

    [Fact]
    public void Values_the_wire_cannot_carry_are_refused_when_written()
    {
        var w = new WireWriter();
        Assert.Throws<ArgumentException>(() => w.WriteValue(3.0));
        // An x takes one byte in UTF-8, so this is one byte over the limit.
        Assert.Throws<ArgumentException>(() => w.WriteValue(new string('x', WireLimits.MaxStringBytes + 1)));
        object?[] deep = [null];
        // Each pass wraps the array once more, giving 13 nested arrays in the end.
        for (var i = 0; i < 12; i++)
            deep = [deep];
        Assert.Throws<ArgumentException>(() => w.WriteValue(deep));
    }

    [Fact]
    public void Merging_a_table_removes_keys_set_to_null()
    {
        var props = new NetTable { ["a"] = 1, ["b"] = 2 };
        // One merge covers a key removed, a key left alone and a key added.
        props.Merge(new NetTable { ["a"] = null, ["c"] = "x" });
        Assert.Equal(new NetTable { ["b"] = 2, ["c"] = "x" }, props);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("den")]
    public void A_room_request_round_trips_its_name_and_every_option(string? name)
    {
        // A dropped option shows only if its value here differs from the default, so give a new
        // option a non-default value.
        var options = new RoomOptions
        {
            MaxPlayers = 6,
            IsVisible = false,
            IsOpen = true,
            PublishUserId = true,
            PlayerTtlMs = 12_000,
            EmptyRoomTtlMs = -1,
            CustomRoomProperties = new NetTable { ["n"] = "Room of Ana", ["v"] = 3 },
            CustomRoomPropertiesForLobby = ["n"],
        };
        var w = new WireWriter(4);
        RoomRequest.Write(w, name, options);
        w.WriteInt(77);
        var r = new WireReader(w.Span);
        var (readName, read) = RoomRequest.Read(ref r);
        Assert.Equal(name, readName);
        Assert.Equivalent(options, read, strict: true);
        Assert.Equal(77, r.ReadInt());
        Assert.True(r.AtEnd);
    }

    [Fact]
    public void A_room_request_with_an_empty_name_asks_the_server_to_pick_one()
    {
        var w = new WireWriter(4);
        RoomRequest.Write(w, "", new RoomOptions());
        var r = new WireReader(w.Span);
        // Empty comes back as null, just as a null name does above.
        Assert.Null(RoomRequest.Read(ref r).Name);
    }
}
