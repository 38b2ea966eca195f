using System.Globalization;
using System.Numerics;
using System.Text;
using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Events;
using Lumio.Engine.UI.Widgets;
using Msg;

namespace AutomationTest;

/// <summary>
/// A stress driver for development builds: once switched on, it presses a visible button, flips a visible
/// toggle or types into a visible plain input field at a fixed interval, choosing only controls a touch at
/// their position would really reach. Typed texts mix listed dirty words, so the filter's refusals run too.
/// </summary>
public sealed class AutomationTestMgr : BaseModule<AutomationTestMgr>
{
    public const string dirtyWordsPath_English = "Localization/DirtyWordsEnglish";
    public const string dirtyWordsPath_NonEnglish = "Localization/DirtyWordsNonEnglish";

    /// <summary>The debug console's root; removed when the driver starts, so random presses never reach it.</summary>
    public const string DEBUG_PANEL_NAME = Platform.DebugConsole.DebugConsoleMono.ROOT_NAME;

    private const float TOUCH_JITTER = 10f;
    private readonly List<Canvas> mCanvases = [];

    public bool mEnable;
    public float mEnableDelay;
    public float mActionCD;
    public float mLastActionTime;
    public int mInputTextCount;
    public List<string> mDirtyTexts = [];

    /// <summary>Random source; tests seed it.</summary>
    internal Random mRandom = new();

    /// <summary>Actions taken since the module was created; every <see cref="REPORT_EVERY"/> is logged with the game state, for soak runs.</summary>
    public int mActionsTaken;

    public const int REPORT_EVERY = 100;

    public override void Init(string name)
    {
        base.Init(name);
        mDirtyTexts = [];
        LuTools.RequestRes(dirtyWordsPath_English, false, OnWordsLoaded);
        LuTools.RequestRes(dirtyWordsPath_NonEnglish, false, OnWordsLoaded);
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.AutomationTest, OnAutomationTest);
    }

    public override void Release()
    {
        base.Release();
        mEnable = false;
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        if (!mEnable)
            return;
        if (mEnableDelay > 0)
        {
            mEnableDelay -= delta;
            return;
        }
        var now = Time.TimeSinceStart;
        if (now > mLastActionTime + mActionCD)
        {
            DoRandomAction();
            mLastActionTime = now;
        }
    }

    private void OnWordsLoaded(object? res)
    {
        if (res is not TextAsset asset)
            return;
        foreach (var line in asset.Text.Split('\n'))
            mDirtyTexts.Add(line);
    }

    private void OnAutomationTest(MsgParam para)
    {
        mEnable = para.mBoolParam1;
        mEnableDelay = para.mFloatParam1;
        mActionCD = para.mFloatParam2;
        mInputTextCount = para.mIntParam1;
        if (mEnable && GameObject.Find(DEBUG_PANEL_NAME) is { } panel)
            EngineObject.Destroy(panel);
    }

    /// <summary>One random action: 1 presses a button, 2 flips a toggle, 3 types into an input field.</summary>
    public void DoRandomAction()
    {
        var acted = (ActionType)mRandom.Next(1, 4) switch
        {
            ActionType.Button => ActOnOne(CollectControls<Button>(_ => true), b => b.Click()),
            ActionType.Toggle => ActOnOne(CollectControls<Toggle>(_ => true), t => t.IsOn = !t.IsOn),
            // rich text fields hold markup other code writes; a read-only field takes no typing from a user either
            ActionType.InputField => ActOnOne(CollectControls<InputField>(f => !f.RichText && !f.ReadOnly), f => f.Text = GenerateRandomInputText()),
            _ => false,
        };
        if (!acted)
            return;
        mActionsTaken++;
        if (mActionsTaken % REPORT_EVERY == 0)
            Report();
    }

    /// <summary>Logs the actions so far, the game state and the managed heap: its size now, what the last collection left
    /// (live objects and the gaps between them), what the collector has committed and how long it has paused the app.</summary>
    private void Report()
    {
        var gc = GC.GetGCMemoryInfo();
        LuLogger.Log("AutomationTestMgr:actions " + mActionsTaken.ToString(CultureInfo.InvariantCulture)
            + " state " + (GameRootMgr.Inst() is { } root ? EnumNames<GameState>.Get(root.GetGameState()) : "none")
            + " managedKB " + KB(GC.GetTotalMemory(false))
            + " afterGcKB " + KB(gc.HeapSizeBytes) + " fragmentedKB " + KB(gc.FragmentedBytes)
            + " committedKB " + KB(gc.TotalCommittedBytes)
            + " gcPauseMs " + ((long)GC.GetTotalPauseDuration().TotalMilliseconds).ToString(CultureInfo.InvariantCulture));
    }

    private static string KB(long bytes) => (bytes / 1024).ToString(CultureInfo.InvariantCulture);

    /// <summary>Walks from a random index, up on even frames and down on odd ones, and acts on the first reachable control.</summary>
    private bool ActOnOne<T>(List<T> controls, Action<T> act) where T : Component
    {
        if (controls.Count == 0)
            return false;
        var step = Time.FrameCount % 2 == 0 ? 1 : -1;
        for (var i = mRandom.Next(controls.Count); i >= 0 && i < controls.Count; i += step)
        {
            if (controls[i].Transform is RectTransform rect && IsGUIClickable(rect))
            {
                act(controls[i]);
                return true;
            }
        }
        return false;
    }

    /// <summary>The active, interactable controls of one kind on the drawn canvases.</summary>
    private List<T> CollectControls<T>(Func<T, bool> accepts) where T : Selectable
    {
        var controls = new List<T>();
        Canvas.GetDrawOrder(mCanvases);
        foreach (var canvas in mCanvases)
        {
            if (!canvas.IsRoot || !canvas.IsActiveAndEnabled)
                continue;
            foreach (var control in canvas.GameObject.GetComponentsInChildren<T>())
            {
                if (control.GameObject.ActiveInHierarchy && control.IsInteractable() && accepts(control))
                    controls.Add(control);
            }
        }
        return controls;
    }

    /// <summary>
    /// Whether a touch near the control's centre lands on it: the topmost UI hit over every canvas (so a dialog
    /// on another canvas covers too) must be the control or inside it.
    /// </summary>
    public bool IsGUIClickable(RectTransform uiTrans)
    {
        var centre = uiTrans.ScreenRect.Center;
        var point = centre + new Vector2(Jitter(), Jitter());
        var hit = EventSystem.Current?.RaycastTop(point);
        return hit is not null && IsParent(hit.Transform, uiTrans);
    }

    private float Jitter() => (float)(mRandom.NextDouble() * 2 * TOUCH_JITTER - TOUCH_JITTER);

    public static bool IsParent(Transform? child, Transform parent)
    {
        for (var t = child; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, parent))
                return true;
        }
        return false;
    }

    public string GenerateRandomInputText()
    {
        var frame = Time.FrameCount;
        if (frame % 2 == 1)
            return "abcdefg测试!" + frame.ToString(CultureInfo.InvariantCulture);
        var text = new StringBuilder();
        for (var i = 0; i < mInputTextCount && mDirtyTexts.Count > 0; i++)
            text.Append(' ').Append(mDirtyTexts[mRandom.Next(mDirtyTexts.Count)]);
        return text.ToString();
    }
}
