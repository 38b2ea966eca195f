using Loading;
using Lumio.Engine.Objects;
using Msg;

namespace UI;

/// <summary>The dialogs of one game state's screen, at most one of each type, in opening order.</summary>
public class Screen
{
    protected ScreenConfig? mScreenConfig;
    protected readonly List<Dialog> mDialogs = [];
    private readonly List<Dialog> mUpdating = [];
    protected Transform? mSafeAreaRootCamera;
    protected Transform? mSafeAreaRootOverlay;

    /// <summary>Opens the configured dialogs, then the loading dialog while anything is loading.</summary>
    public void Init(ScreenConfig sc, Transform? rootCamera, Transform? rootOverlay)
    {
        mScreenConfig = sc;
        mSafeAreaRootCamera = rootCamera;
        mSafeAreaRootOverlay = rootOverlay;
        mDialogs.Clear();
        foreach (var dt in sc.mDialogsList ?? [])
            OpenDialog(dt, null);
        if (LoadingMgr.Inst() is { } loading && loading.HasLoading())
            OpenDialog(DialogType.Loading, null);
    }

    /// <summary>Only a screen that was initialised from a configuration shows dialogs.</summary>
    public bool IsInited() => mScreenConfig is not null;

    public ScreenConfig? GetScreenConfig() => mScreenConfig;

    public bool IsDialogOpened(DialogType dt) => GetDialog(dt) is not null;

    public Dialog? GetDialog(DialogType dt)
    {
        foreach (var dialog in mDialogs)
        {
            if (dialog.GetDialogType() == dt)
                return dialog;
        }
        return null;
    }

    /// <summary>
    /// Opens <paramref name="dt"/> unless it is open already; an open message is replaced in place
    /// by the new one, every other second request is ignored.
    /// </summary>
    public void OpenDialog(DialogType dt, MsgParam? para)
    {
        var open = GetDialog(dt);
        if (open is not null)
        {
            if (dt != DialogType.Message)
                return;
            open.Release();
            InitListed(open, dt, para);
            return;
        }
        // Listed before it opens, so a request made while it opens finds it open.
        var dialog = new Dialog();
        mDialogs.Add(dialog);
        InitListed(dialog, dt, para);
    }

    private void InitListed(Dialog dialog, DialogType dt, MsgParam? para)
    {
        var opened = false;
        try
        {
            opened = dialog.Init(dt, para);
        }
        finally
        {
            // A controller that failed to open must not block its type for the rest of the screen.
            if (!opened && mDialogs.Remove(dialog))
                dialog.Release();
        }
    }

    public void CloseDialog(DialogType dt)
    {
        var dialog = GetDialog(dt);
        if (dialog is null)
            return;
        mDialogs.Remove(dialog);
        dialog.Release();
    }

    public void Update(float delta)
    {
        // A dialog may open or close dialogs during its update: walk a copy, so a closed one
        // does not shift the next out of its frame, and skip those closed on the way.
        mUpdating.Clear();
        mUpdating.AddRange(mDialogs);
        foreach (var dialog in mUpdating)
        {
            if (mDialogs.Contains(dialog))
                dialog.Update(delta);
        }
        mUpdating.Clear();
    }

    public void Release()
    {
        while (mDialogs.Count > 0)
        {
            var dialog = mDialogs[^1];
            mDialogs.RemoveAt(mDialogs.Count - 1);
            dialog.Release();
        }
    }
}
