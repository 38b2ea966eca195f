using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI.Events;
using Lumio.RoomNet.Client;
using Msg;

namespace Prop;

/// <summary>
/// The brush: a finger swiped over the screen draws a line hanging one unit beyond the camera's near plane. The
/// owner captures and draws the points and streams them; every other client rebuilds the same lines.
/// </summary>
public sealed class PropBrushMono : PropBaseMono
{
    public const int MAX_POSITIONS_COUNT = 100;
    public const int MAX_MULTI_LINES_COUNT = 30;
    public const string LINE_RES_SUFFIX = "_Res";

    /// <summary>Points travel multiplied by this, as the wire form has it.</summary>
    public const float WIRE_SCALE = 10;

    /// <summary>A received point farther than this from the room's origin is a peer's mistake and is dropped.</summary>
    public const float MAX_POINT_DISTANCE = 1000;

    [NoCopyOnInstantiate] public LineRenderer? mLine;
    [NoCopyOnInstantiate] public readonly List<LineRenderer> mLinesList = [];
    [NoCopyOnInstantiate] public Vector3 mLastPosition;
    public double mDistanceThreshold = 0.1;
    public float mFrontOffset = 1;
    [NoCopyOnInstantiate] public readonly List<Vector3> mDeltaPositions = [];
    [NoCopyOnInstantiate] public int mLineID = 1;
    [NoCopyOnInstantiate] public bool mBlackListInputRelease;

    [NoCopyOnInstantiate] private EngineObjCallback? mOnLineLoaded;

    public override void Init(string resID) => SetResID(resID);

    public override void UpdateMine() => Capture(Camera.Main);

    /// <summary>A participant the user has muted draws nothing on this client; unmuting shows the strokes again.</summary>
    public override void UpdateRemote()
    {
        var hidden = GetOwnerInfo()?.IsMuted() ?? false;
        foreach (var line in mLinesList)
        {
            if (!line.IsDestroyed && line.GameObject.ActiveSelf == hidden)
                line.GameObject.SetActive(!hidden);
        }
    }

    /// <summary>One frame of the owner's capture, seen through <paramref name="camera"/>.</summary>
    public void Capture(Camera? camera)
    {
        if (IsInputBlackList())
        {
            if (mUsing)
                OnEndUse();
            mBlackListInputRelease = false;
            return;
        }
        if (camera is null)
            return;
        if (!HasInput())
        {
            mBlackListInputRelease = true;
            if (mUsing)
                OnEndUse();
            return;
        }
        // a touch that lands on a control of the screen is for that control
        var screen = GetInputPosition();
        if (IsInputBegan() && (EventSystem.Current?.IsPointerOverUI(screen) ?? false))
            mBlackListInputRelease = false;
        if (!mBlackListInputRelease)
            return;
        if (!mUsing)
            OnBeginUse();
        var point = camera.ScreenToWorldPoint(new Vector3(screen, camera.NearClip + mFrontOffset));
        if (mLastPosition != Vector3.Zero && Vector3.Distance(mLastPosition, point) <= mDistanceThreshold)
            return;
        AddPosition(point);
        mLastPosition = point;
    }

    public override void OnBeginUse()
    {
        base.OnBeginUse();
        CreateLine();
    }

    public void CreateLine()
    {
        if (string.IsNullOrEmpty(mResID))
            return;
        if (mLine is { IsDestroyed: false } current && current.PositionCount <= 1)
        {
            ResetCurrentLine();
            return;
        }
        if (mLinesList.Count < MAX_MULTI_LINES_COUNT)
        {
            mOnLineLoaded ??= OnLineLoaded;
            LuTools.RequestRes(PropMgr.RES_FOLDER + mResID + LINE_RES_SUFFIX, true, mOnLineLoaded);
            return;
        }
        var oldest = mLinesList[0];
        mLinesList.RemoveAt(0);
        mLinesList.Add(oldest);
        mLine = oldest;
        ResetCurrentLine();
        mLineID++;
    }

    private void OnLineLoaded(object? obj)
    {
        if (obj is not GameObject line || line.GetComponent<LineRenderer>() is not { } renderer)
            return;
        mLine = renderer;
        mLinesList.Add(renderer);
        ResetCurrentLine();
        mLineID++;
    }

    public void ResetCurrentLine()
    {
        mLastPosition = Vector3.Zero;
        mLine?.Clear();
    }

    public void AddPosition(Vector3 position)
    {
        if (IsMine())
            mDeltaPositions.Add(position);
        if (mLine is not { IsDestroyed: false } line)
            return;
        if (line.PositionCount >= MAX_POSITIONS_COUNT)
            line.RemoveFirst();
        line.AddPosition(position);
    }

    public override void OnSerialize(ObjectStream stream)
    {
        if (stream.IsWriting)
            Write(stream);
        else
            Read(stream);
    }

    private void Write(ObjectStream stream)
    {
        stream.SendNext(mResID);
        stream.SendNext(mLineID);
        if (mLine is not { IsDestroyed: false } line || line.PositionCount < 2)
        {
            stream.SendNext(0);
            return;
        }
        stream.SendNext(mDeltaPositions.Count);
        var floor = FloorOffset();
        foreach (var point in mDeltaPositions)
            stream.SendNext((point - floor) * WIRE_SCALE);
        mDeltaPositions.Clear();
    }

    /// <summary>
    /// Points travel as heights above the drawer's floor and land on the viewer's own floor, as the participants'
    /// positions do: after a jump each device's room, and so its floor, sits at its own height in the world.
    /// </summary>
    private static Vector3 FloorOffset() => new(0, AR.ARMgr.Inst()?.GetFloorHeight() ?? 0, 0);

    /// <summary>
    /// A peer's record is checked as it is read: a wrong type ends the record, and a point that is not finite or
    /// lies beyond any room is left out, so nothing a peer sends can reach a line unchecked.
    /// </summary>
    private void Read(ObjectStream stream)
    {
        if (stream.ReceiveNext() is not string resID)
            return;
        SetResID(resID);
        if (stream.ReceiveNext() is not int lineID)
            return;
        if (lineID != mLineID)
        {
            CreateLine();
            mLineID = lineID;
        }
        if (stream.ReceiveNext() is not int count)
            return;
        var floor = FloorOffset();
        for (var i = 0; i < count; i++)
        {
            if (stream.ReceiveNext() is not Vector3 wire)
                return;
            var point = wire / WIRE_SCALE;
            if (float.IsFinite(point.X) && float.IsFinite(point.Y) && float.IsFinite(point.Z) && point.Length() <= MAX_POINT_DISTANCE)
                AddPosition(point + floor);
        }
    }

    public override void Release()
    {
        foreach (var line in mLinesList)
        {
            if (!line.IsDestroyed)
                EngineObject.Destroy(line.GameObject);
        }
        mLinesList.Clear();
        mLine = null;
    }
}
