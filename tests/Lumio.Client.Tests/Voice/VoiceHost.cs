using Lumio.Client.Tests.UIModule;
using Permission;
using Platform.Voice;

namespace Lumio.Client.Tests.Voice;

/// <summary>
/// The client with the UI, permission and (when asked) voice modules, in the room state, on the tone and the null
/// sink with the audio thread off: tests step the transport's frames themselves. Ends the process-wide converter.
/// </summary>
internal sealed class VoiceHost : IDisposable
{
    public const string VOICE_SCREENS = """
        { "mScreenConfigs": [
            null,
            { "mScreenType": "Login", "mDialogsList": [] },
            { "mScreenType": "Room", "mDialogsList": [] }
        ] }
        """;

    public VoiceHost(bool withVoice = true, bool hasMicrophone = true)
    {
        VoiceDevices.UseSystemAudio = false;
        VoiceDevices.RunAudioThread = false;
        VoiceDevices.MicFile = null;
        PermissionMgr.ResetStates();
        PermissionMgr.GetFacility().mHasMicrophone = () => hasMicrophone;
        UI = new UIHost(", \"Permission.PermissionMgr\"" + (withVoice ? ", \"Voice.VoiceMgr\"" : ""), 0.1f, VOICE_SCREENS);
        UI.Start(GameState.Room);
        UI.Host.Step(2);
    }

    public UIHost UI { get; }

    public Lumio.Engine.Hosting.HeadlessHost Host => UI.Host;

    public static global::Voice.VoiceMgr Voice => global::Voice.VoiceMgr.Inst()!;

    public void Dispose()
    {
        UI.Dispose();
        Lumio.Voice.Converter.VoiceConverter.Release();
        global::Voice.VoiceChangerFilter.SetParams(1, 1);
    }
}
