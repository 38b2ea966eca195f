/*
 * Measures a frame step of player records in three ways: main-player records whose position is
 * assigned directly, remote-player records whose smoothers are given targets, and standalone
 * smoothers with no record around them. Setup creates the host before the records, which are
 * components on game objects. Each benchmark flips its targets to the opposite side before it
 * steps, using one shared counter.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using LuPlayer;

namespace Lumio.Bench.Player;

/// <summary>
/// One frame step of the six remote records of a full room, with targets that keep moving so the smoothers work
/// every step. Results are per record (six records per operation); the baseline is the same step without smoothing
/// (the main record's), so the ratio shows what the smoothers add. Allocated must read 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class SmoothBench
{
    private const int RECORDS = 6;

    private HeadlessHost? mHost;
    private readonly PlayerInfo[] mRemote = new PlayerInfo[RECORDS];
    private readonly PlayerInfo[] mMain = new PlayerInfo[RECORDS];
    private readonly PositionSmooth[] mPositions = new PositionSmooth[RECORDS];
    private readonly QuaternionSmooth[] mRotations = new QuaternionSmooth[RECORDS];
    private int mFrame;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost(new HeadlessHostOptions { FrameTime = 1f / 60f });
        // The benchmarks call the records and smoothers directly and do not step the host again.
        mHost.Step();
        for (var i = 0; i < RECORDS; i++)
        {
            mRemote[i] = MakeRecord(PlayerType.RemotePlayer);
            mMain[i] = MakeRecord(PlayerType.MainPlayer);
            // The speeds 4 and 6 match the lerp times set in MakeRecord; change them together to
            // keep the remote and standalone results comparable.
            mPositions[i] = new PositionSmooth { mLerpSpeed = 4 };
            mPositions[i].Init();
            mRotations[i] = new QuaternionSmooth { mLerpSpeed = 6 };
            mRotations[i].Init();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => mHost?.Dispose();

    /// <summary>
    /// BenchmarkDotNet divides the result by OperationsPerInvoke, so an invocation of 600 ns is
    /// reported as 100 ns per record.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = RECORDS)]
    public void FrameStepWithoutSmoothing()
    {
        var flip = Flip();
        for (var i = 0; i < RECORDS; i++)
        {
            mMain[i].mPosition = Target(flip, i);
            mMain[i].FrameStep();
        }
    }

    [Benchmark(OperationsPerInvoke = RECORDS)]
    public void FrameStepRemote()
    {
        var flip = Flip();
        for (var i = 0; i < RECORDS; i++)
        {
            var record = mRemote[i];
            // Sets the smoother's target and not mPosition, which the baseline writes directly.
            record.mPositonSmooth.mTargetData = Target(flip, i);
            record.mRotateSmooth.mTargetData = Turn(flip);
            record.FrameStep();
        }
    }

    [Benchmark(OperationsPerInvoke = RECORDS)]
    public void SmoothersOnly()
    {
        var flip = Flip();
        for (var i = 0; i < RECORDS; i++)
        {
            mPositions[i].mTargetData = Target(flip, i);
            mPositions[i].Update();
            mRotations[i].mTargetData = Turn(flip);
            mRotations[i].Update();
        }
    }

    /// <summary>
    /// Alternates on the counter's low bit: 1 gives false, 2 gives true. The pattern also holds
    /// when the counter wraps around.
    /// </summary>
    private bool Flip() => (++mFrame & 1) == 0;

    /// <summary>
    /// Successive targets lie six units apart on x, while z keeps the records separate.
    /// </summary>
    private static Vector3 Target(bool flip, int i) => new(flip ? 3 : -3, 1.5f, i);

    /// <summary>
    /// Swings between 1.2 and -1.2 radians about the vertical axis, a change of 2.4 radians per
    /// step.
    /// </summary>
    private static Quaternion Turn(bool flip) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, flip ? 1.2f : -1.2f);

    private static PlayerInfo MakeRecord(PlayerType type)
    {
        var record = new GameObject("Record").AddComponent<PlayerInfo>();
        record.Init(null);
        record.SetPositionLerpTime(4);
        record.SetRotateLerpTime(6);
        record.mPlayerType = type;
        return record;
    }
}
