/*
 * Checks how StreamValues.Same decides whether two stream records count as equal. Pairs supplies
 * one value before and after, wrapped in a one-element record and compared twice: with the Coarse
 * tolerances, where the expected answer stands in the row, and exactly, where the test works the
 * answer out itself.
 */
using System.Numerics;
using Lumio.RoomNet.Client;

namespace Lumio.RoomNet.Tests;

public sealed class StreamPrecisionTests
{
    private static readonly AppSettings Coarse = new()
    {
        PrecisionForVectorSynchronization = 0.5f,
        PrecisionForQuaternionSynchronization = 30f,
        PrecisionForFloatSynchronization = 0.1f,
    };

    /// <summary>
    /// The fourth item is the answer expected within tolerance. "vector outside" moves 0.4 on two
    /// axes, a distance of about 0.57: over 0.5 although each axis alone is under it. A quaternion
    /// and its negation describe the same rotation, so that row is true here yet differs in the
    /// exact comparison.
    /// </summary>
    public static TheoryData<string, object?, object?, bool> Pairs() => new()
    {
        { "vector inside", Vector3.Zero, new Vector3(0.3f, 0.3f, 0), true },
        { "vector outside", Vector3.Zero, new Vector3(0.4f, 0.4f, 0), false },
        { "rotation inside", Quaternion.Identity, Quaternion.CreateFromYawPitchRoll(20 * MathF.PI / 180, 0, 0), true },
        { "rotation outside", Quaternion.Identity, Quaternion.CreateFromYawPitchRoll(40 * MathF.PI / 180, 0, 0), false },
        { "same rotation, other sign", Quaternion.Identity, new Quaternion(0, 0, 0, -1), true },
        { "zero rotation to identity", new Quaternion(0, 0, 0, 0), Quaternion.Identity, false },
        { "float inside", 1f, 1.05f, true },
        { "float outside", 1f, 1.2f, false },
        { "int changed", 1, 2, false },
        { "text same", "a", "a", true },
        { "nested vector inside", new object?[] { Vector3.Zero }, new object?[] { new Vector3(0.1f, 0, 0) }, true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void On_change_streams_compare_within_the_precision_settings(string what, object? before, object? after, bool same)
    {
        Assert.True(StreamValues.Same([before], [after], exact: false, Coarse) == same, what);
        // Equals compares arrays by reference, so nested arrays need SequenceEqual to be compared
        // by their elements.
        var identical = Equals(before, after) || (before is object?[] x && after is object?[] y && x.SequenceEqual(y));
        Assert.Equal(identical, StreamValues.Same([before], [after], exact: true, Coarse));
    }

    [Fact]
    public void Records_of_different_length_always_differ() =>
        Assert.False(StreamValues.Same([1], [1, 2], exact: false, Coarse));
}
