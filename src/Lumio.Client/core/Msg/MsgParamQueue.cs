using System.Runtime.CompilerServices;

namespace Msg;

/// <summary>
/// First-in first-out queue of free records, unbounded. Made for the record type alone so taking
/// and giving back compile to plain array access on the hot path of every post.
/// </summary>
internal sealed class MsgParamQueue
{
    private MsgParam[] mItems = new MsgParam[16];
    private int mHead;
    private int mCount;

    public int Count => mCount;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enqueue(MsgParam para)
    {
        if (mCount == mItems.Length)
            Grow();
        var tail = mHead + mCount;
        if (tail >= mItems.Length)
            tail -= mItems.Length;
        mItems[tail] = para;
        mCount++;
    }

    /// <summary>The oldest record; the queue must not be empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public MsgParam Dequeue()
    {
        var para = mItems[mHead];
        if (++mHead == mItems.Length)
            mHead = 0;
        mCount--;
        return para;
    }

    private void Grow()
    {
        var items = new MsgParam[mItems.Length * 2];
        for (var i = 0; i < mCount; i++)
            items[i] = mItems[(mHead + i) % mItems.Length];
        mItems = items;
        mHead = 0;
    }
}
