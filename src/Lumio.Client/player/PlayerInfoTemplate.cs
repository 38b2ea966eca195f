using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Scenes;
using Lumio.Engine.Storage;
using Lumio.Engine.Timing;
using Lumio.Engine.UserInput;
using LuNet;
using Platform.RoomNet;

namespace LuPlayer;

/// <summary>The network template "Others/PlayerInfo": a network view, the player record, its binder and the voice view with its speaker.</summary>
public static class PlayerInfoTemplate
{
    public static void Register() => Resources.RegisterTemplate(PlayerInfo.TEMPLATE_PATH, Build);

    private static GameObject Build()
    {
        var go = new GameObject("PlayerInfo");
        // a pose lost on the way is replaced by the next one; the periodic record heals losses
        go.AddComponent<NetworkView>().mSync = Lumio.RoomNet.Client.StreamSync.UnreliableOnChange;
        go.AddComponent<PlayerInfo>();
        go.AddComponent<NetBinder>().mBindType = BindType.PlayerInfo;
        var voice = new GameObject("Voice");
        voice.Transform.SetParent(go.Transform, false);
        voice.AddComponent<Platform.Voice.VoiceView>().mSpeaker = voice.AddComponent<Platform.Voice.VoiceSpeaker>();
        return go;
    }
}
