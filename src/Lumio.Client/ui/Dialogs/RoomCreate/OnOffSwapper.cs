using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Lumio.Engine.UI.Widgets;

namespace UI;

/// <summary>An on/off switch: each tap of its button flips <see cref="mTurnOn"/> and swaps the "on" and "off" looks.</summary>
public sealed class OnOffSwapper : Behaviour
{
    public bool mTurnOn;
    public Button? mButton;
    public GameObject? mOn;
    public GameObject? mOff;

    [NoCopyOnInstantiate]
    private Action? mOnClick;

    public void SetTurnOn(bool on)
    {
        mTurnOn = on;
        mOn?.SetActive(on);
        mOff?.SetActive(!on);
    }

    protected override void OnEnable()
    {
        mOnClick ??= () => SetTurnOn(!mTurnOn);
        mButton?.OnClick.AddListener(mOnClick);
        SetTurnOn(mTurnOn);
    }

    protected override void OnDisable()
    {
        if (mOnClick is not null)
            mButton?.OnClick.RemoveListener(mOnClick);
    }
}
