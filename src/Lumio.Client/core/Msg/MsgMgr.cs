using Lumio.Client;

namespace Msg;

/// <summary>
/// The message bus. Delivery is synchronous, in registration order, and re-entrant; records are
/// pooled so the per-frame messages allocate nothing once the pool is warm.
/// </summary>
public sealed partial class MsgMgr : BaseModule<MsgMgr>
{
    private Dictionary<MsgType, List<EventListenerDeletate>>? mEventListeners;
    private Queue<MsgParam>? mMsgParamsPool;
    private readonly List<MsgParam> mMsgParamInUse = [];

    public override void Init(string name)
    {
        base.Init(name);
        mEventListeners = [];
        mMsgParamsPool = new Queue<MsgParam>();
    }

    /// <summary>A record in its reset state: the oldest pooled one, or a new one.</summary>
    public MsgParam GetMsgParam()
    {
        if (mMsgParamsPool is { Count: > 0 })
        {
            var para = mMsgParamsPool.Dequeue();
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
        if (mMsgParamInUse.Contains(para))
            LuLogger.LogError("MsgMgr:MsgParam repeat use!");
        mMsgParamInUse.Add(para);
        ReportAnalytics(ge, para);

        if (mEventListeners is not null && mEventListeners.TryGetValue(ge, out var listeners))
        {
            // Not copied: handlers added during the walk run in it; a removal shifts the next one
            // into the current slot, which is then skipped.
            for (var i = 0; i < listeners.Count; i++)
                Deliver(ge, listeners[i], para);
        }

        RecycleMsgParam(para);
    }

    public void RecycleMsgParam(MsgParam? para)
    {
        if (para is null)
            return;
        mMsgParamInUse.Remove(para);
        if (mMsgParamsPool is null)
            return;
        if (mMsgParamsPool.Contains(para))
        {
            LuLogger.LogError("MsgMgr:RecycleMsgParam Repeat!");
            return;
        }
        mMsgParamsPool.Enqueue(para);
    }

    public void ResetMsgPara(MsgParam? para) => para?.Reset();

    public void RegistListener(MsgType ge, EventListenerDeletate? callback)
    {
        if (mEventListeners is null || callback is null)
            return;
        if (!mEventListeners.TryGetValue(ge, out var listeners))
        {
            mEventListeners[ge] = [callback];
            return;
        }
        if (!listeners.Contains(callback))
            listeners.Add(callback);
    }

    public void UnRegistListener(MsgType ge, EventListenerDeletate? callback)
    {
        if (mEventListeners is null || callback is null)
            return;
        if (mEventListeners.TryGetValue(ge, out var listeners))
            listeners.Remove(callback);
    }

    private static void Deliver(MsgType ge, EventListenerDeletate? handler, MsgParam para)
    {
        if (handler is null)
            return;
        try
        {
            handler(para);
        }
        catch (Exception e)
        {
            // One faulty handler must not stop the others nor leave the record marked in use.
            LuLogger.LogError("MsgMgr:handler of " + EnumNames<MsgType>.Get(ge) + " threw " + e);
        }
    }
}
