/*
 * Matches the list of name tags to the remote players in the room. Init adds tags for players
 * already present, and the CreatePlayer and ReleasePlayer events add and remove them afterwards.
 * Tags come from the pool and go back to it, and the list in the model records which ones are in
 * use.
 */
using Lumio.Client;
using LuPlayer;
using Msg;

namespace UI;

/// <summary>Keeps a name tag for every other participant of the room, from its creation to its release.</summary>
public sealed class PlayerHeadController : BaseController<PlayerHeadModel, PlayerHeadView>
{
    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.CreatePlayer, OnCreatePlayer);
        AddEventCallback(MsgType.ReleasePlayer, OnReleasePlayer);
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        // Participants created before the screen opened (the room was entered while it was switching) get their tags too.
        foreach (var player in PlayerMgr.Inst()?.GetPlayers() ?? [])
        {
            if (player.mPlayerInfo is { IsDestroyed: false } info)
                AddTag(info);
        }
    }

    /// <summary>
    /// This is the live list, not a copy: it changes as players come and go.
    /// </summary>
    public IReadOnlyList<PlayerHeadMono> GetPlayerHeads() => mModel.mPlayerHeadList;

    public override void Release()
    {
        // Tags go back to the pool and the list is emptied before the base class releases the
        // dialog, so no recycled tag stays listed.
        foreach (var head in mModel.mPlayerHeadList)
        {
            if (!head.IsDestroyed)
                LuTools.RecycleRes(head.GameObject, 0);
        }
        mModel.mPlayerHeadList.Clear();
        base.Release();
    }

    private void OnCreatePlayer(MsgParam para)
    {
        if (para.mSystemObjectParam1 is PlayerInfo info)
            AddTag(info);
    }

    private void AddTag(PlayerInfo info)
    {
        // Only remote players get a tag; the local player is passed over here, whichever path led
        // to this method.
        if (info.mPlayerType != PlayerType.RemotePlayer || mView?.mPlayerHeadPrefab is not { } template)
            return;
        var guid = info.GetGuid();
        foreach (var head in mModel.mPlayerHeadList)
        {
            // Init and the event can both report one player, so a second tag is refused for the
            // same object or the same guid. Empty guids are not compared, otherwise two players
            // still without one would share a tag.
            if (head.mPlayerInfo == info || (guid.Length > 0 && head.GetGuid() == guid))
                return;
        }
        if (LuTools.InstPrefabFromPool(template.GameObject) is not { } inst)
            return;
        LuTools.AttachParent(inst.Transform, mView.Transform, true);
        inst.SetActive(true);
        var tag = inst.GetComponent<PlayerHeadMono>();
        if (tag is null)
            return;
        tag.SetPlayerInfo(info);
        mModel.mPlayerHeadList.Add(tag);
    }

    private void OnReleasePlayer(MsgParam para)
    {
        if (para.mSystemObjectParam1 is not PlayerInfo info || mView?.mPlayerHeadPrefab is null)
            return;
        var guid = info.GetGuid();
        for (var i = 0; i < mModel.mPlayerHeadList.Count; i++)
        {
            var head = mModel.mPlayerHeadList[i];
            // The object comparison is needed because a tag's GetGuid returns an empty string once
            // its player is destroyed; the guid covers a player whose info object was replaced.
            if (head.mPlayerInfo != info && (guid.Length == 0 || head.GetGuid() != guid))
                continue;
            LuTools.RecycleRes(head.GameObject, 0);
            mModel.mPlayerHeadList.RemoveAt(i);
            return;
        }
    }
}
