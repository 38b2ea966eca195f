/*
 * Holds the voice pad's widgets and the small operations the controller performs on them. Missing
 * widgets are tolerated: the getters fall back to 0 or false and the setters do nothing. The voice
 * button is a PressEventTrigger, so its listeners are added and removed here as a begin and end
 * pair.
 */
using Lumio.Client;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class VoiceInputView : BaseView
{
    public Button? mMsg;
    public Lumio.Engine.Objects.GameObject? mVolumeRoot;
    public Image? mVolumeLeft;
    public PressEventTrigger? mVoice;
    public Image? mVoiceBtnImg;
    public Button? mOption;
    public Lumio.Engine.Objects.GameObject? mOptionRoot;
    public Button? mClose;
    public Dropdown? mSource;
    public Dropdown? mTarget;

    public int GetSource() => mSource?.Value ?? 0;

    /// <summary>
    /// Sets the value without notifying, so loading stored settings does not run the controller's
    /// change handler.
    /// </summary>
    public void SetSource(int source) => mSource?.SetValueWithoutNotify(source);

    public int GetTarget() => mTarget?.Value ?? 0;

    public void SetTarget(int target) => mTarget?.SetValueWithoutNotify(target);

    public bool IsOptionVisible() => mOptionRoot?.ActiveSelf ?? false;

    public void SetOptionVisible(bool visible) => LuTools.SetObjActive(mOptionRoot, visible);

    /// <summary>The bar's fill, clamped to 0..1; the bar's width follows it.</summary>
    public void SetVolume(float volume)
    {
        if (mVolumeLeft is null)
            return;
        mVolumeLeft.FillAmount = volume;
        // Reads FillAmount back instead of using volume, so the width matches the value the image
        // kept.
        mVolumeLeft.RectTransform.AnchorMax = new System.Numerics.Vector2(mVolumeLeft.FillAmount, 1);
    }

    public void SetVolumeVisible(bool visible)
    {
        // Called on every update, so the active state is only touched when it changes.
        if (mVolumeRoot is not null && mVolumeRoot.ActiveSelf != visible)
            mVolumeRoot.SetActive(visible);
    }

    public void SetVoiceBtnInteractable(bool interactable) => LuTools.SetButtonInteractable(null, mVoiceBtnImg, interactable);

    public void AddVoiceListener(Action beginAction, Action endAction)
    {
        // Both events must exist or neither listener is added; RemoveVoiceListener tests the same
        // pair.
        if (mVoice is { onLongPressBegin: { } begin, onLongPressEnd: { } end })
        {
            begin.AddListener(beginAction);
            end.AddListener(endAction);
        }
    }

    public void RemoveVoiceListener(Action beginAction, Action endAction)
    {
        if (mVoice is { onLongPressBegin: { } begin, onLongPressEnd: { } end })
        {
            begin.RemoveListener(beginAction);
            end.RemoveListener(endAction);
        }
    }
}
