using Lumio.Client;

namespace Msg;

/// <summary>
/// The message bus. Delivery is synchronous, in registration order, and re-entrant; records are
/// pooled so the per-frame messages allocate nothing once the pool is warm.
/// </summary>
public sealed partial class MsgMgr : BaseModule<MsgMgr>
{
    private static readonly int MAX_TYPE_VALUE = Enum.GetValues<MsgType>().Max(t => (int)t);

    // Handler lists indexed by message value: the lookup runs on every post.
    private List<EventListenerDeletate>?[]? mEventListeners;
    private MsgParamQueue? mMsgParamsPool;

    public override void Init(string name)
    {
        base.Init(name);
        mEventListeners = new List<EventListenerDeletate>?[MAX_TYPE_VALUE + 1];
        mMsgParamsPool = new MsgParamQueue();
    }

    /// <summary>A record in its reset state: the oldest pooled one, or a new one.</summary>
    public MsgParam GetMsgParam()
    {
        if (mMsgParamsPool is { Count: > 0 })
        {
            var para = mMsgParamsPool.Dequeue();
            para.mPooled = false;
            ResetMsgPara(para);
            return para;
        }
        return new MsgParam();
    }

    /// <summary>
    /// Posts <paramref name="para"/> under <paramref name="ge"/>. A missing record has nothing to
    /// deliver: every handler would ignore it, so it is dropped here.
    /// </summary>
    public void BoardcastEvent(MsgType ge, MsgParam? para)
    {
        if (para is null)
            return;
        if (para.mDeliveries > 0)
            LuLogger.LogError("MsgMgr:MsgParam repeat use!");
        para.mDeliveries++;
        ReportAnalytics(ge, para);

        var listeners = Listeners(ge);
        if (listeners is not null)
        {
            // The live list, by position, re-reading its length: handlers added during the walk
            // run in it, and a removal shifts the next handler into the current slot, which is
            // skipped. No exception handling here: it would cost every post more than the
            // handlers themselves, and a throwing handler reaches the poster like any other fault.
            for (var i = 0; i < listeners.Count; i++)
                listeners[i]?.Invoke(para);
        }

        RecycleMsgParam(para);
    }

    public void RecycleMsgParam(MsgParam? para)
    {
        if (para is null)
            return;
        if (para.mDeliveries > 0)
            para.mDeliveries--;
        if (mMsgParamsPool is null)
            return;
        if (para.mPooled)
        {
            LuLogger.LogError("MsgMgr:RecycleMsgParam Repeat!");
            return;
        }
        para.mPooled = true;
        mMsgParamsPool.Enqueue(para);
    }

    public void ResetMsgPara(MsgParam? para) => para?.Reset();

    public void RegistListener(MsgType ge, EventListenerDeletate? callback)
    {
        if (mEventListeners is null || callback is null)
            return;
        var index = (int)ge;
        if (index < 0)
        {
            LuLogger.LogError("MsgMgr:RegistListener invalid type " + index);
            return;
        }
        if (index >= mEventListeners.Length)
            Array.Resize(ref mEventListeners, index + 1);
        var listeners = mEventListeners[index];
        if (listeners is null)
        {
            mEventListeners[index] = [callback];
            return;
        }
        if (!listeners.Contains(callback))
            listeners.Add(callback);
    }

    public void UnRegistListener(MsgType ge, EventListenerDeletate? callback)
    {
        if (callback is not null)
            Listeners(ge)?.Remove(callback);
    }

    private List<EventListenerDeletate>? Listeners(MsgType ge)
    {
        var listeners = mEventListeners;
        var index = (uint)ge;
        return listeners is not null && index < (uint)listeners.Length ? listeners[index] : null;
    }
}
