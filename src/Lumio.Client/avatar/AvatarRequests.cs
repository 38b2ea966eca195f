/*
 * Packs avatar requests into message parameters and broadcasts them. The slots filled in Create
 * are a contract with AvatarMgr.OnCreateAvatar, which reads the same ones back and casts the
 * integers to their enums, so both must change together. If no parameter object is available, the
 * request is dropped and onCreated is not called.
 */
using Lumio.Client;
using Msg;

namespace LuAvatars;

/// <summary>The two requests every avatar owner sends the avatar module: make one, and give one back.</summary>
public static class AvatarRequests
{
    public static void Create(string itemId, string ownerId, int layer, AvatarAnimatorType animatorType, AVATAR_LOD_LEVEL level,
        bool headLookAt, HandleCallback onCreated)
    {
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = itemId;
        para.mStringParam2 = ownerId;
        para.mIntParam1 = layer;
        para.mIntParam2 = (int)animatorType;
        para.mIntParam3 = (int)level;
        para.mBoolParam1 = headLookAt;
        para.mHandleCallback = onCreated;
        LuTools.BoardcastEvent(MsgType.CreateAvatar, para);
    }

    public static void Release(int instanceId)
    {
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mIntParam1 = instanceId;
        LuTools.BoardcastEvent(MsgType.ReleaseAvatar, para);
    }
}
