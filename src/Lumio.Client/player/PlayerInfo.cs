using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Scenes;
using Lumio.Engine.Storage;
using Lumio.Engine.Timing;
using Lumio.Engine.UserInput;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Platform.RoomNet;

namespace LuPlayer;

/// <summary>
/// One participant's player record on a network object: the owner's copy streams the head pose (position, then
/// rotation), the other copies smooth what arrives and stand it on the local ground. It also carries the
/// participant's last chat message as the custom player property "ChatMessage".
/// </summary>
public sealed class PlayerInfo : Behaviour, IStreamSerializer
{
    public const string TEMPLATE_PATH = "Others/PlayerInfo";
    public static readonly Vector3 HEAD_ABOVE_FOOT = Vector3.UnitY * 1.5f * 0.5f;

    private static readonly Dictionary<PlayerCustomProperty, string> PlayerCustomPropertyStringMap = [];

    [NoCopyOnInstantiate]
    public NetworkView? mNetView;

    [NoCopyOnInstantiate]
    public PlayerType mPlayerType = PlayerType.RemotePlayer;

    [NoCopyOnInstantiate]
    public Player? mNetPlayer;

    public Vector3 mPosition = new(0, 1.5f, 0);
    public Vector3 mPositionPickedFoot;
    public Vector3 mPositionPickedHead;
    public Quaternion mRotate;

    [NoCopyOnInstantiate]
    public PositionSmooth mPositonSmooth = new();

    [NoCopyOnInstantiate]
    public QuaternionSmooth mRotateSmooth = new();

    [NoCopyOnInstantiate]
    public Platform.Voice.VoiceView? mVoiceView;

    public static string GetKey(PlayerCustomProperty property)
    {
        if (!PlayerCustomPropertyStringMap.TryGetValue(property, out var key))
            PlayerCustomPropertyStringMap[property] = key = property.ToString();
        return key;
    }

    /// <summary>Binds the record to its participant: the local participant's record, and any record in the lobby, is the main one.</summary>
    public void Init(Player? player)
    {
        mPositonSmooth.Init();
        mRotateSmooth.Init();
        mNetView = GameObject.GetComponent<NetworkView>();
        mNetPlayer = player;
        mPlayerType = (player?.IsLocal ?? false) || LuTools.GetGameState() == GameState.Lobby
            ? PlayerType.MainPlayer
            : PlayerType.RemotePlayer;
        GameObject.Name = mPlayerType + "_" + GetGuid();
    }

    public string GetGuid() => mPlayerType == PlayerType.MainPlayer ? LuTools.GetMyGuid() : mNetPlayer?.UserId ?? string.Empty;

    public bool IsMainPlayer() => mPlayerType == PlayerType.MainPlayer;

    /// <summary>
    /// Whether the signed-in user has muted this participant: then this client shows none of the participant's
    /// chat bubble, speaking icon or brush strokes, and plays none of the participant's voice.
    /// </summary>
    public bool IsMuted() => !IsMainPlayer() && (UserData.UserDataMgr.Inst()?.IsPlayerMuted(LuTools.GetMyGuid(), GetGuid()) ?? false);

    /// <summary>Whether the participant's voice is playing; false without a voice view.</summary>
    public bool IsSpeaking() => mVoiceView?.IsSpeaking() ?? false;

    public string GetChatMessage() =>
        mNetPlayer?.CustomProperties.GetValueOrDefault(GetKey(PlayerCustomProperty.ChatMessage)) is string { Length: > 0 } text
            ? text
            : string.Empty;

    /// <summary>Publishes the text to every client of the room as the participant's "ChatMessage".</summary>
    public void SetChatMessage(string msg)
    {
        if (mNetPlayer is null)
            return;
        var client = LuNet.NetMgr.Inst()?.GetRoomClient();
        if (client is null || !client.SetPlayerProperties(new NetTable { [GetKey(PlayerCustomProperty.ChatMessage)] = msg }))
            LuLogger.LogWarning("PlayerInfo:chat message not sent, not in a room");
    }

    public void SetPositionLerpTime(float time) => mPositonSmooth.SetLerpTime(time);

    public void SetRotateLerpTime(float time) => mRotateSmooth.SetLerpTime(time);

    protected override void Update() => FrameStep();

    /// <summary>
    /// Smooths a remote pose, places the object at the head point found on the previous step, then finds the ground
    /// points under the current position; the object follows one step behind.
    /// </summary>
    public void FrameStep()
    {
        if (mPlayerType == PlayerType.RemotePlayer)
        {
            mPositonSmooth.Update();
            mPosition = mPositonSmooth.mSmoothData;
            mRotateSmooth.Update();
            mRotate = mRotateSmooth.mSmoothData;
        }
        Transform.SetPositionAndRotation(mPositionPickedHead, Yaw(mRotate));
        if (mPlayerType == PlayerType.RemotePlayer)
            UpdateVoice();
        mPositionPickedFoot = Ground.Pick(mPosition);
        mPositionPickedHead = mPositionPickedFoot + HEAD_ABOVE_FOOT;
    }

    /// <summary>The speaker plays exactly while the user has not muted this participant; the view is found on the first step.</summary>
    private void UpdateVoice()
    {
        if (mVoiceView is null)
        {
            mVoiceView = GameObject.GetComponentInChildren<Platform.Voice.VoiceView>(true);
            return;
        }
        mVoiceView.mActorNumber = mNetPlayer?.ActorNumber ?? 0;
        if (mVoiceView.mSpeaker is { } speaker)
            speaker.Enabled = !IsMuted();
    }

    public void OnSerialize(ObjectStream stream)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(mPosition);
            stream.SendNext(mRotate);
            return;
        }
        if (mPlayerType != PlayerType.RemotePlayer)
            return;
        // a peer's values are checked: a wrong type or a non-finite pose must never reach a transform
        if (stream.ReceiveNext() is Vector3 position && IsFinite(position))
            mPositonSmooth.mTargetData = position;
        if (stream.ReceiveNext() is Quaternion rotate && IsFinite(rotate) && rotate.LengthSquared() > 1e-6f)
            mRotateSmooth.mTargetData = Quaternion.Normalize(rotate);
    }

    /// <summary>The turn about the vertical axis only: pitch and roll dropped.</summary>
    public static Quaternion Yaw(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var yaw = MathF.Atan2(forward.X, forward.Z);
        return float.IsFinite(yaw) ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) : Quaternion.Identity;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
