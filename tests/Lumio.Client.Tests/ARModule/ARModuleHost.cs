/*
 * Assembles what ARMgr needs to run in a test and takes it down again. Construction order matters:
 * host, optional room scene, bus, dialog recording and optional rig all exist before ARMgr.Init.
 * Tests then alternate Post, which sends messages, with Step, which advances time.
 */
using AR;
using Lumio.Client.Tests.AR;
using Lumio.Client.Tests.Core;
using Lumio.Engine.Hosting;
using Msg;
using Platform.AR;
using UI;

namespace Lumio.Client.Tests.ARModule;

/// <summary>A headless host with the bus, optionally the AR rig in the scene, and the AR module stepped with it.</summary>
internal sealed class ARModuleHost : IDisposable
{
    public ARModuleHost(bool withRig = true, string deviceId = "ar-module-device", bool withRoomScene = false)
    {
        Host = ARRig.Host(deviceId);
        if (withRoomScene)
            Lumio.Client.Scenes.RoomScene.Build(Lumio.Engine.Scenes.SceneManager.ActiveScene);
        Bus = SpineHost.StartBus();
        // Every dialog type other than Message is recorded with the prefix "Box".
        Messages.Record(MsgType.OpenDialog, p => p.mIntParam1 == (int)DialogType.Message ? "Message " + p.mStringParam1 : "Box " + p.mStringParam1);
        Messages.Listen(MsgType.OpenDialog, p =>
        {
            // Keeps the actions of the latest message box; transient messages leave them alone.
            if (p.mIntParam1 == (int)DialogType.MessageBox)
                (BoxOK, BoxCancel) = (p.mAction1, p.mAction2);
        });
        Rig = withRig ? ARRig.Create() : null;
        AR = new ARMgr();
        AR.Init("AR.ARMgr");
    }

    public HeadlessHost Host { get; }
    public MsgMgr Bus { get; }
    public ARRig? Rig { get; }
    public ARMgr AR { get; }
    public MessageRecorder Messages { get; } = new();
    public Action? BoxOK { get; private set; }
    public Action? BoxCancel { get; private set; }

    /// <summary>Frames of that many seconds in all, the module updated after each as the root would.</summary>
    public void Step(float seconds)
    {
        // Rounds to whole frames, so a span under half a frame runs none.
        var frames = (int)MathF.Round(seconds / ARRig.FRAME_TIME);
        for (var i = 0; i < frames; i++)
        {
            // The host goes first, so the module sees the planes and poses of the same frame.
            Host.Step();
            AR.Update(ARRig.FRAME_TIME);
        }
    }

    public void Post(MsgType type, Action<MsgParam>? fill = null)
    {
        var para = Bus.GetMsgParam()!;
        fill?.Invoke(para);
        Bus.BoardcastEvent(type, para);
    }

    public ARPlane Plane(string surface) => Rig!.Plane(surface);

    public float Alpha(string surface) => Plane(surface).Renderer!.Material!.Color.A;

    public void Dispose()
    {
        using (Host.Enter())
        {
            // The module is released while the bus and the host still exist.
            Messages.Dispose();
            AR.Release();
            Bus.Release();
        }
        Host.Dispose();
    }
}
