using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.UserInput;
using Lumio.RoomNet.Client;
using Platform.RoomNet;
using UI;

namespace Prop;

/// <summary>
/// Base of the behaviour on a networked prop: who owns it, its prop id and object name, whether the touch is
/// for it, and the per-frame and stream steps its kinds fill in.
/// </summary>
public class PropBaseMono : Behaviour, IStreamSerializer
{
    public const string NAME_PREFIX = "Prop_";
    public const string ACTOR_INFIX = "_ActorID";

    /// <summary>While any of these dialogs is open the touch is for the dialog, not for the prop.</summary>
    public static readonly DialogType[] mBlackList =
    [
        DialogType.Avatar, DialogType.LoadingCircle, DialogType.Loading, DialogType.MessageBox, DialogType.News,
        DialogType.PlayersList, DialogType.Prop, DialogType.RoomCreate, DialogType.RoomSelect, DialogType.Profile,
    ];

    [NoCopyOnInstantiate] public string mResID = string.Empty;
    [NoCopyOnInstantiate] public bool mUsing;
    [NoCopyOnInstantiate] private NetworkView? mNetView;

    public virtual void Init(string resID)
    {
    }

    public virtual void Release()
    {
    }

    public virtual void OnBeginUse() => mUsing = true;

    public virtual void OnEndUse() => mUsing = false;

    public virtual void UpdateMine()
    {
    }

    public virtual void UpdateRemote()
    {
    }

    public virtual void UpdateCommon()
    {
    }

    public virtual void OnSerialize(ObjectStream stream)
    {
    }

    protected override void Update()
    {
        if (IsMine())
            UpdateMine();
        else
            UpdateRemote();
        UpdateCommon();
    }

    protected override void OnDestroy() => Release();

    public NetworkView? GetNetView() => mNetView is { IsDestroyed: false } view ? view : mNetView = GameObject.GetComponent<NetworkView>();

    public bool IsMine() => GetNetView()?.IsMine ?? false;

    /// <summary>The record of the participant who owns this prop; none when no record of the room matches.</summary>
    public LuPlayer.PlayerInfo? GetOwnerInfo()
    {
        if (GetNetView() is not { } view)
            return null;
        foreach (var record in LuPlayer.PlayerMgr.Inst()?.GetPlayerInfos() ?? [])
        {
            if (record is { IsDestroyed: false, mNetPlayer: { } player } && player.ActorNumber == view.OwnerActorNumber)
                return record;
        }
        return null;
    }

    public int GetID() => GetNetView()?.ViewId ?? 0;

    public string GetResID() => mResID;

    /// <summary>Stores the prop id and names the object after it and its owner's actor number.</summary>
    public void SetResID(string resID)
    {
        if (resID == mResID)
            return;
        mResID = resID;
        if (GetNetView() is { NetworkObject: not null } view)
            GameObject.Name = NAME_PREFIX + resID + ACTOR_INFIX + view.OwnerActorNumber;
    }

    public static bool IsInputBlackList()
    {
        if (UIMgr.Inst() is not { } ui)
            return false;
        foreach (var dialog in mBlackList)
        {
            if (ui.IsDialogOpened(dialog))
                return true;
        }
        return false;
    }

    /// <summary>Whether a finger is on the screen; one lifted this frame no longer is.</summary>
    public static bool HasInput() => FirstTouch() >= 0;

    public static Vector2 GetInputPosition() => FirstTouch() is var i and >= 0 ? Input.GetTouch(i).Position : Vector2.Zero;

    /// <summary>Whether the first finger on the screen has just come down.</summary>
    public static bool IsInputBegan() => FirstTouch() is var i and >= 0 && Input.GetTouch(i).Phase == TouchPhase.Began;

    private static int FirstTouch()
    {
        for (var i = 0; i < Input.TouchCount; i++)
        {
            if (Input.GetTouch(i).Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                return i;
        }
        return -1;
    }
}
