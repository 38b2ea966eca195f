using Lumio.Client;
using Lumio.Engine.Storage;
using Msg;
using UI;

namespace Room;

/// <summary>The module of the room state; the room's work is done by the network and player modules.</summary>
public sealed class RoomMgr : BaseModule<RoomMgr>
{
    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.AfterEnterState, OnAfterEnterState);
    }

    /// <summary>Reopens the input dialog used last ("VoiceInput" 1 or never stored: voice; 0: chat).</summary>
    private static void OnAfterEnterState(MsgParam para)
    {
        if ((GameState)para.mIntParam1 != GameState.Room)
            return;
        var chat = Preferences.Current.GetInt(VoiceInputController.VOICE_INPUT_KEY, 1) == 0;
        LuTools.OpenDialog(chat ? DialogType.ChatInput : DialogType.VoiceInput);
    }
}
