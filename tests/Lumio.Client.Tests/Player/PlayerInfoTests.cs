/*
 * Tests PlayerInfo by itself on a headless host, with no network or PlayerMgr: the identity of a
 * record without a participant, the allocations of its frame step, and the reduction of a rotation
 * to its turn about the vertical. RemoteRecord builds the records for the first two; the last
 * calls the static Yaw alone.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using LuPlayer;

namespace Lumio.Client.Tests.Player;

public sealed class PlayerInfoTests
{
    /// <summary>
    /// Needs a running HeadlessHost. Init(null) makes the record remote, and the lerp times are set
    /// by hand.
    /// </summary>
    private static PlayerInfo RemoteRecord()
    {
        var record = new GameObject("Record").AddComponent<PlayerInfo>();
        record.Init(null);
        record.SetPositionLerpTime(4);
        record.SetRotateLerpTime(6);
        return record;
    }

    [Fact]
    public void A_record_without_participant_is_remote_and_its_name_ends_with_the_underscore()
    {
        using var host = new HeadlessHost();
        var record = RemoteRecord();

        Assert.Equal(PlayerType.RemotePlayer, record.mPlayerType);
        Assert.Equal("RemotePlayer_", record.GameObject.Name);
        Assert.Equal("", record.GetGuid());
        Assert.Equal("", record.GetChatMessage());
    }

    [Fact]
    public void The_frame_step_of_six_moving_remote_records_allocates_nothing()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 1f / 60f });
        host.Step();
        var records = Enumerable.Range(0, 6).Select(_ => RemoteRecord()).ToArray();
        void Step(int frame)
        {
            foreach (var record in records)
            {
                // The targets swap sides each frame, so the smoothing always has a distance to
                // cover and cannot come to rest.
                record.mPositonSmooth.mTargetData = new Vector3(frame % 2 == 0 ? 3 : -3, 1.5f, 0);
                record.mRotateSmooth.mTargetData = Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame % 2 == 0 ? 1 : -1);
                record.FrameStep();
            }
        }
        // One step runs before measuring, so first-use allocations are not counted.
        Step(0);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 1; frame <= 100; frame++)
            Step(frame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a zero that comes from records that never moved.
        Assert.NotEqual(Vector3.Zero, records[0].Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(-135f, 40f)]
    [InlineData(30f, -89f)]
    public void The_object_keeps_only_the_turn_about_the_vertical_axis(float yawDegrees, float pitchDegrees)
    {
        var yaw = yawDegrees * MathF.PI / 180f;
        // The right-hand factor applies first: pitch, then yaw.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathF.PI / 180f);

        var forward = Vector3.Transform(Vector3.UnitZ, PlayerInfo.Yaw(rotation));

        // +Z turned by yaw is (sin, 0, cos): 90 degrees gives (1, 0, 0), and -135 with pitch 40
        // gives about (-0.707, 0, -0.707), the pitch gone.
        Assert.Equal(MathF.Sin(yaw), forward.X, 4);
        Assert.Equal(0f, forward.Y, 4);
        Assert.Equal(MathF.Cos(yaw), forward.Z, 4);
    }
}
