using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Platform.Voice;

namespace Voice;

/// <summary>
/// The voice object "Others/Voice": the transport on its root, the recorder with the voice changer beside it,
/// the cleaning stage and the voice client in children of their own.
/// </summary>
public static class VoiceTemplate
{
    public const string PATH = "Others/Voice";

    public static void Register() => Resources.RegisterTemplate(PATH, Build);

    private static GameObject Build()
    {
        var root = new GameObject("Voice");
        var recorderObject = new GameObject("Recorder");
        recorderObject.Transform.SetParent(root.Transform, false);
        var recorder = recorderObject.AddComponent<Recorder>();
        recorderObject.AddComponent<VoiceChanger>();
        var dspObject = new GameObject("AudioDsp");
        dspObject.Transform.SetParent(root.Transform, false);
        var dsp = dspObject.AddComponent<WebRtcAudioDsp>();
        // the set-up enables the cleaning stage
        dsp.Enabled = false;
        var clientObject = new GameObject("VoiceClient");
        clientObject.Transform.SetParent(root.Transform, false);
        var client = clientObject.AddComponent<VoiceClient>();
        var transport = root.AddComponent<VoiceTransport>();
        transport.mRecorder = recorder;
        transport.mDsp = dsp;
        client.mRecorder = recorder;
        client.mTransport = transport;
        return root;
    }
}
