/*
 * Caches user records by player and key, and runs two queues against the back-end: reads of
 * players' records and writes of the signed-in user's own. Update starts one read at a time;
 * events for filtering, muting and equipping become PendingWrite entries that SendNextWrite sends
 * one by one. An own read and a write exclude each other: Update holds the read while a write is
 * out, and SendNextWrite holds the write while the read is out, with ReadDone restarting it. Each
 * finished read broadcasts UserDataUpdate, which is also where a user without an avatar gets the
 * default one.
 */
using System.Globalization;
using Catalog;
using Lumio.Backend.Contracts;
using Lumio.Client;
using Msg;
using Platform.Backend;

namespace UserData;

/// <summary>
/// Caches the per-user records of every user met, reads them one at a time, and writes the
/// signed-in user's own. Writes of this module go out one after another, each computed from the
/// value the previous one stored, and never overlap a read of the user's own records, so a second
/// list edit cannot undo the first.
/// </summary>
public sealed class UserDataMgr : BaseModule<UserDataMgr>
{
    public const string DEFAULT_AVATAR = "0001";
    public const string DEFAULT_PROP = "8001";
    private const string LOADING = "UpdateUserData";

    /// <summary>
    /// Becomes true once the signed-in user's own records have been cached; other players' records
    /// do not set it.
    /// </summary>
    private bool mInited;
    /// <summary>
    /// The dictionary object also serves as a session mark: Clear drops it and Init makes a new
    /// one, so a reply that captured an older object knows it came too late.
    /// </summary>
    private Dictionary<string, Dictionary<string, UserDataRecord>>? mUserDatas;
    private readonly List<string> mUserDataRequests = [];
    /// <summary>
    /// The player whose read is under way; empty means no read is running and Update may start the
    /// next.
    /// </summary>
    private string mCurrentRequestingGuid = string.Empty;

    private readonly Queue<PendingWrite> mWrites = new();
    private bool mWriteInFlight;
    /// <summary>
    /// Covers the default avatar from queueing until its write ends, so repeated updates do not
    /// queue it again.
    /// </summary>
    private bool mDefaultAvatarQueued;

    /// <summary>One update request; a list edit computes its value only when its turn comes.</summary>
    private sealed record PendingWrite(Func<(string Key, string Value)> Entry, UserDataPermission Permission, bool DefaultAvatar);

    public override void Init(string name)
    {
        base.Init(name);
        mUserDatas = new Dictionary<string, Dictionary<string, UserDataRecord>>(StringComparer.Ordinal);
        mCurrentRequestingGuid = string.Empty;
        mUserDataRequests.Clear();
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.PlayerCombinedInfoResult, OnPlayerCombinedInfoResult);
        AddEventCallback(MsgType.RequestUserData, OnRequestUserData);
        AddEventCallback(MsgType.AddFilterItem, p => EditList(UserDataType.FilterItem, p.mStringParam1, true, UserDataPermission.Private, "Filtering Avatar " + p.mStringParam1 + "..."));
        AddEventCallback(MsgType.RemoveFilterItem, p => EditList(UserDataType.FilterItem, p.mStringParam1, false, UserDataPermission.Private, "Canceling Filter Avatar " + p.mStringParam1 + "..."));
        AddEventCallback(MsgType.AddMutePlayer, p => EditList(UserDataType.MutePlayer, p.mStringParam1, true, UserDataPermission.Public, "Blocking Player..."));
        AddEventCallback(MsgType.RemoveMutePlayer, p => EditList(UserDataType.MutePlayer, p.mStringParam1, false, UserDataPermission.Public, "Unblocking Player..."));
        AddEventCallback(MsgType.TryEquip, p => Equip(p.mStringParam1, unequip: false));
        AddEventCallback(MsgType.TryUnequip, p => Equip(p.mStringParam1, unequip: true));
        AddEventCallback(MsgType.UserDataUpdate, OnUserDataUpdate);
    }

    public override void Clear()
    {
        mUserDatas = null;
        mWrites.Clear();
        mWriteInFlight = false;
        mDefaultAvatarQueued = false;
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        // One read at a time; the rest wait in order for later ticks.
        if (mCurrentRequestingGuid.Length > 0 || mUserDataRequests.Count == 0)
            return;
        var guid = mUserDataRequests[0];
        // an own read that overlaps a write may answer from before it and undo it in the cache
        if (mWriteInFlight && guid == LuTools.GetMyGuid())
            return;
        mUserDataRequests.RemoveAt(0);
        mCurrentRequestingGuid = guid;
        var cache = mUserDatas;
        BackendService.Request((client, ct) => client.GetUserDataAsync(guid, null, ct), result =>
        {
            if (!ReferenceEquals(cache, mUserDatas))
                return; // released meanwhile: the new queue is not this read's
            // Cached before ReadDone releases the writes, so the next list edit is computed from
            // the fresh records.
            AddUserData(guid, result.Data);
            ReadDone();
        }, error =>
        {
            if (ReferenceEquals(cache, mUserDatas))
                ReadDone(); // a failed read must not stall the queue
            LuTools.FeedbackBackendError(error);
        });
    }

    private void ReadDone()
    {
        mCurrentRequestingGuid = string.Empty;
        SendNextWrite();
    }

    /// <summary>
    /// Before the own records arrive this only logs an error; the lookup still runs and gives empty
    /// text when nothing is cached.
    /// </summary>
    public string GetUserDataString(string guid, UserDataType type)
    {
        if (!mInited)
            LuLogger.LogError("UserDataMgr:UserDataMgr is not init yet");
        return Value(guid, LuTools.ToString(type));
    }

    public int GetUserDataInt(string guid, UserDataType type) =>
        int.TryParse(GetUserDataString(guid, type), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public bool HasUserData(string guid) => mUserDatas?.ContainsKey(guid) ?? false;

    public bool IsInited() => mInited;

    internal IReadOnlyList<string> QueuedRequests => mUserDataRequests;

    public bool IsItemFiltered(string itemID) =>
        Value(LuTools.GetMyGuid(), LuTools.ToString(UserDataType.FilterItem)).Contains(itemID, StringComparison.Ordinal);

    public bool IsItemFilteredOrBanned(string itemID) =>
        (CatalogMgr.Inst()?.IsCatalogBanned(itemID) ?? false) || IsItemFiltered(itemID);

    public bool IsPlayerMuted(string fromID, string toID) =>
        !string.IsNullOrEmpty(toID) && Value(fromID, LuTools.ToString(UserDataType.MutePlayer)).Contains(toID, StringComparison.Ordinal);

    /// <summary>
    /// Only queues; Update sends it. A player already waiting is not added twice, but one whose
    /// read is already under way can be queued again, because that entry has left the list.
    /// </summary>
    public void RequestUserData(string guid)
    {
        // between a new sign-in and its success there is no own identifier to read
        if (!string.IsNullOrEmpty(guid) && !mUserDataRequests.Contains(guid))
            mUserDataRequests.Add(guid);
    }

    public void RequestMyData() => RequestUserData(LuTools.GetMyGuid());

    private string Value(string guid, string key) =>
        mUserDatas is not null && mUserDatas.TryGetValue(guid, out var records) && records.TryGetValue(key, out var record) ? record.Value : string.Empty;

    private void AddUserData(string guid, IReadOnlyDictionary<string, UserDataRecord>? data)
    {
        if (data is null || mUserDatas is null)
            return;
        // Replaces the player's whole record set, so keys absent from the new data disappear. The
        // copy is needed because StoreOwnValue changes the set in place.
        mUserDatas[guid] = new Dictionary<string, UserDataRecord>(data, StringComparer.Ordinal);
        if (guid == LuTools.GetMyGuid())
            mInited = true;
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = guid;
        LuTools.BoardcastEvent(MsgType.UserDataUpdate, para);
    }

    private void OnPlayerCombinedInfoResult(MsgParam para)
    {
        if (para.mSystemObjectParam1 is CombinedInfo info)
            AddUserData(para.mStringParam1, info.UserData);
    }

    private void OnRequestUserData(MsgParam para)
    {
        if (!string.IsNullOrEmpty(para.mStringParam1))
            RequestUserData(para.mStringParam1);
    }

    private void OnUserDataUpdate(MsgParam para)
    {
        var me = LuTools.GetMyGuid();
        // Checked before the avatar lookup: until the own records are loaded, an empty avatar says
        // nothing about what is stored on the back-end.
        if (para.mStringParam1 != me || !LuTools.IsMyDataInited() || mDefaultAvatarQueued)
            return;
        if (GetUserDataString(me, UserDataType.Avatar).Length > 0)
            return;
        // Set before Enqueue, which may send at once.
        mDefaultAvatarQueued = true;
        Enqueue(new PendingWrite(() => (LuTools.ToString(UserDataType.Avatar), DEFAULT_AVATAR), UserDataPermission.Public, DefaultAvatar: true));
    }

    private void EditList(UserDataType type, string target, bool add, UserDataPermission permission, string notice)
    {
        LuTools.ShowMessage(notice, true, 3, true);
        LuTools.RegistLoading(LOADING, false);
        // The old value is read inside the function, when the write is sent. From "0001;", adding
        // "0002" and then "0003" gives "0001;0002;" and "0001;0002;0003;"; computed at queueing
        // time, the second would lose "0002".
        Enqueue(new PendingWrite(() =>
        {
            var old = GetUserDataString(LuTools.GetMyGuid(), type);
            return (LuTools.ToString(type), add ? UserDataLists.Combine(old, target) : UserDataLists.Remove(old, target));
        }, permission, DefaultAvatar: false));
    }

    private void Equip(string id, bool unequip)
    {
        var item = CatalogMgr.Inst()?.GetItem(id);
        // An item the catalog does not know is dropped before loading is registered, so no wait is
        // left open.
        if (item is null)
            return;
        LuTools.RegistLoading(LOADING, false);
        // The record key is the item's class, so equipping replaces the previous item of that
        // class, and unequipping stores empty text.
        Enqueue(new PendingWrite(() => (item.ItemClass, unequip ? string.Empty : id), UserDataPermission.Public, DefaultAvatar: false));
    }

    private void Enqueue(PendingWrite write)
    {
        mWrites.Enqueue(write);
        SendNextWrite();
    }

    /// <summary>
    /// Called after each enqueue, finished write and finished read, so a write held back by any of
    /// these conditions is picked up later. TryDequeue stands last in the test so that nothing
    /// leaves the queue while sending is blocked.
    /// </summary>
    private void SendNextWrite()
    {
        if (mWriteInFlight || (mCurrentRequestingGuid.Length > 0 && mCurrentRequestingGuid == LuTools.GetMyGuid()) || !mWrites.TryDequeue(out var write))
            return;
        mWriteInFlight = true;
        // Evaluated only now, after the previous write has stored its value in the cache.
        var (key, value) = write.Entry();
        var request = new UpdateUserDataRequest { Data = new Dictionary<string, string> { [key] = value }, Permission = write.Permission };
        var cache = mUserDatas;
        BackendService.Request((client, ct) => client.UpdateUserDataAsync(request, ct), result =>
        {
            if (!ReferenceEquals(cache, mUserDatas))
                return; // released meanwhile
            // Must precede SendNextWrite below, whose entry may build on this value.
            StoreOwnValue(key, value, write.Permission, result.Updated);
            if (write.DefaultAvatar)
                mDefaultAvatarQueued = false;
            else
                LuTools.UnRegistLoading(LOADING);
            // Only queued here. Further waiting writes go out first, because SendNextWrite sets
            // the in-flight flag again before Update can start the read.
            RequestMyData();
            LuTools.BoardcastEmptyEvent(MsgType.UserDataChanged);
            mWriteInFlight = false;
            SendNextWrite();
        }, error =>
        {
            if (!ReferenceEquals(cache, mUserDatas))
                return;
            // Lets a later update of the own data try the default avatar again after a failure.
            if (write.DefaultAvatar)
                mDefaultAvatarQueued = false;
            // Also ends the loading wait, since it broadcasts ClearLoading; the queue then goes
            // on, so one failed write does not block those behind it.
            LuTools.FeedbackBackendError(error);
            mWriteInFlight = false;
            SendNextWrite();
        });
    }

    /// <summary>The value just written, so the next queued edit starts from it rather than from the stale cache.</summary>
    private void StoreOwnValue(string key, string value, UserDataPermission permission, DateTimeOffset updated)
    {
        // Stores nothing when the own records are not cached, rather than creating a set with a
        // single key that HasUserData would report as present.
        if (mUserDatas is not null && mUserDatas.TryGetValue(LuTools.GetMyGuid(), out var mine))
            mine[key] = new UserDataRecord(value, updated, permission);
    }
}
