using System.Collections;
using System.Numerics;
using Lumio.Engine.Objects;

namespace Msg;

/// <summary>
/// The pooled parameter record of one bus message. Valid only while it is being delivered:
/// handlers copy what they need and never keep it.
/// </summary>
public sealed class MsgParam
{
    private bool mBool1;
    private bool mBool2;

    /// <summary>Set whenever a bool is assigned, so the analytics report knows the flags carry data.</summary>
    public bool mHasBoolParam;

    public bool mBoolParam1
    {
        get => mBool1;
        set { mBool1 = value; mHasBoolParam = true; }
    }

    public bool mBoolParam2
    {
        get => mBool2;
        set { mBool2 = value; mHasBoolParam = true; }
    }

    public int mIntParam1;
    public int mIntParam2;
    public int mIntParam3;
    public float mFloatParam1;
    public float mFloatParam2;
    public string mStringParam1 = string.Empty;
    public string mStringParam2 = string.Empty;
    public string mStringParam3 = string.Empty;
    public string mStringParam4 = string.Empty;
    public EngineObject? mEngineObjectParam1;
    public EngineObject? mEngineObjectParam2;
    public object? mSystemObjectParam1;
    public object? mSystemObjectParam2;
    public Vector3 mPosParam1;
    public Quaternion mRotateParam1 = Quaternion.Identity;
    public EngineObjCallback? mEngineObjCallback;
    public HandleCallback? mHandleCallback;
    public IEnumerator? mIEnumerator;
    public Action? mAction1;
    public Action? mAction2;

    // Bookkeeping of the bus, kept on the record so its checks cost nothing per post: how many
    // deliveries of this record are running (nested posts of one record count twice), and
    // whether it waits in the pool.
    internal int mDeliveries;
    internal bool mPooled;

    /// <summary>Every field back to the value a new record has.</summary>
    public void Reset()
    {
        mHasBoolParam = false;
        mBool1 = false;
        mBool2 = false;
        mIntParam1 = 0;
        mIntParam2 = 0;
        mIntParam3 = 0;
        mFloatParam1 = 0;
        mFloatParam2 = 0;
        mStringParam1 = string.Empty;
        mStringParam2 = string.Empty;
        mStringParam3 = string.Empty;
        mStringParam4 = string.Empty;
        mEngineObjectParam1 = null;
        mEngineObjectParam2 = null;
        mSystemObjectParam1 = null;
        mSystemObjectParam2 = null;
        mPosParam1 = Vector3.Zero;
        mRotateParam1 = Quaternion.Identity;
        mEngineObjCallback = null;
        mHandleCallback = null;
        mIEnumerator = null;
        mAction1 = null;
        mAction2 = null;
    }
}
