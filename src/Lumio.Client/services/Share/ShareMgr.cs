using System.Collections;
using Lumio.Client;
using Lumio.Engine.Hosting;
using Msg;
using Platform.Share;
using UI;

namespace Share;

/// <summary>Takes a picture of the screen at the end of the frame and opens the share sheet with it.</summary>
public sealed class ShareMgr : BaseModule<ShareMgr>
{
    public const string SHARE_FILE = "LumioShare.png";
    public const string SHARE_FAILED_TEXT = "The screen could not be captured";

    /// <summary>Longest wait for the host to draw the frame to capture.</summary>
    private const float CAPTURE_TIMEOUT = 5f;

    public static string GetShareFile() => Path.Combine(App.CacheFolder, SHARE_FILE);

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.Share, OnShare);
    }

    private void OnShare(MsgParam para) => LuTools.StartCoroutine(TakeScreenShotAndShare(para.mStringParam1, para.mStringParam2));

    /// <summary>
    /// The capture runs at the end of the next drawn frame and replaces the file, so two shares in a row each
    /// open their sheet on their own picture. A failed write (a full disk) or a host without pixels is shown, never thrown.
    /// </summary>
    public IEnumerator TakeScreenShotAndShare(string title, string content)
    {
        var file = GetShareFile();
        string? error = null;
        var done = false;
        ScreenCaptureFacility.Current.Capture(file, e =>
        {
            error = e;
            done = true;
        });
        var waited = 0f;
        while (!done && waited < CAPTURE_TIMEOUT)
        {
            waited += Lumio.Engine.Timing.Time.UnscaledDeltaTime;
            yield return null;
        }
        if (!done || error is not null)
        {
            LuLogger.LogWarning("ShareMgr:capture failed: " + (error ?? "no frame was drawn"));
            LuTools.ShowMessage(SHARE_FAILED_TEXT, true, 3, true);
            yield break;
        }
        ShareSheetMono.Show(UIMgr.Inst()?.GetSafeAreaRoot(ScreenSapceType.Overlay), file, title, content);
    }
}
