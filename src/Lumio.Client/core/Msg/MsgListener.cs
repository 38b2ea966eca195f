using Lumio.Client;

namespace Msg;

/// <summary>
/// Base of every class that owns bus handlers: collects them in <see cref="InitEventCallbacks"/>
/// and registers or unregisters them all at once.
/// </summary>
public class MsgListener
{
    protected readonly List<KeyValuePair<MsgType, List<EventListenerDeletate>>> mEventCallback = [];

    /// <summary>Collects the handlers, then registers every one of them.</summary>
    public virtual void Init()
    {
        InitEventCallbacks();
        RegistEventCallback(true);
    }

    /// <summary>Overrides call the base, then <see cref="AddEventCallback"/> once per handler.</summary>
    public virtual void InitEventCallbacks()
    {
    }

    public virtual void Update(float delta)
    {
    }

    /// <summary>Unregisters every collected handler; the collection is kept.</summary>
    public virtual void Release()
    {
        RegistEventCallback(false);
    }

    public virtual void AddEventCallback(MsgType mt, EventListenerDeletate callback)
    {
        foreach (var pair in mEventCallback)
        {
            if (pair.Key == mt)
            {
                pair.Value.Add(callback);
                return;
            }
        }
        mEventCallback.Add(new(mt, [callback]));
    }

    protected void RegistEventCallback(bool regist)
    {
        foreach (var (mt, callbacks) in mEventCallback)
        {
            foreach (var callback in callbacks)
            {
                if (callback is null)
                    continue;
                if (regist)
                    LuTools.RegistListener(mt, callback);
                else
                    LuTools.UnRegistListener(mt, callback);
            }
        }
    }
}
