using System.Numerics;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;
using UI;

namespace Lumio.Client;

public static partial class LuTools
{
    public static readonly Color mButtonEnableColor = new(1, 1, 1, 1);
    public static readonly Color mButtonDisableColor = new(1, 1, 1, 0.3137255f);

    // Shared so that unbinding removes exactly the tick that binding added.
    private static readonly Action sClickTick = OnUIClick;
    private static readonly Action<int> sIndexTick = OnUIClick;
    private static readonly Action<float> sValueTick = OnUIClick;

    /// <summary>The translation of <paramref name="key"/>; the key itself when there is none.</summary>
    public static string GetLocalize(string key)
    {
        if (string.IsNullOrEmpty(key))
            return key ?? string.Empty;
        var translation = UITexts.Localizer?.GetTranslation(key);
        return string.IsNullOrEmpty(translation) ? key : translation;
    }

    /// <summary>Shows <paramref name="term"/> through the text's translation binding, or as it is without one.</summary>
    public static void SetText(Label? text, string? term)
    {
        if (text is null || term is null)
            return;
        if (text.GameObject.GetComponent<ITermBinding>() is { } binding)
            binding.SetTerm(term);
        else
            text.Text = term;
    }

    /// <summary>Plays a view's entrance from its start, as each pooled instance comes back.</summary>
    public static void PlayFromStart(Tween? tween)
    {
        if (tween is null)
            return;
        tween.SetProgress(0);
        tween.PlayForward();
    }

    public static void BindUI(Button? btn, Action? callBack)
    {
        if (btn is null || callBack is null)
            return;
        btn.OnClick.AddListener(callBack);
        btn.OnClick.AddListener(sClickTick);
    }

    public static void UnBindUI(Button? btn, Action? callBack)
    {
        if (btn is null || callBack is null)
            return;
        btn.OnClick.RemoveListener(callBack);
        btn.OnClick.RemoveListener(sClickTick);
    }

    public static void BindUI(Dropdown? dropDown, Action<int>? callBack)
    {
        if (dropDown is null || callBack is null)
            return;
        dropDown.OnValueChanged.AddListener(callBack);
        dropDown.OnValueChanged.AddListener(sIndexTick);
    }

    public static void UnBindUI(Dropdown? dropDown, Action<int>? callBack)
    {
        if (dropDown is null || callBack is null)
            return;
        dropDown.OnValueChanged.RemoveListener(callBack);
        dropDown.OnValueChanged.RemoveListener(sIndexTick);
    }

    public static void BindUI(Slider? slider, Action<float>? callBack)
    {
        if (slider is null || callBack is null)
            return;
        slider.OnValueChanged.AddListener(callBack);
        slider.OnValueChanged.AddListener(sValueTick);
    }

    public static void UnBindUI(Slider? slider, Action<float>? callBack)
    {
        if (slider is null || callBack is null)
            return;
        slider.OnValueChanged.RemoveListener(callBack);
        slider.OnValueChanged.RemoveListener(sValueTick);
    }

    /// <summary>
    /// Sets the button's flag and dims <paramref name="image"/> while it cannot be pressed. Images
    /// carry their own fill colour, so the white tint keeps it and only its opacity changes.
    /// </summary>
    public static void SetButtonInteractable(Button? button, Image? image, bool interactable)
    {
        if (button is not null)
            button.Interactable = interactable;
        if (image is not null)
            image.Color = image.Color.WithAlpha((interactable ? mButtonEnableColor : mButtonDisableColor).A);
    }

    /// <summary>
    /// Puts <paramref name="rectTrans"/> over a point of the main camera's picture: the screen point
    /// becomes a point of <paramref name="parentTrans"/>, relative to its pivot.
    /// </summary>
    public static void SetUIByMainCameraScreenPos(RectTransform? rectTrans, RectTransform? parentTrans, Vector3 mainCamScreenPos)
    {
        if (rectTrans is null || parentTrans is null || UIMgr.Inst()?.GetCavasCamera()?.WorldCamera is null)
            return;
        var local = parentTrans.ScreenToLocal(new Vector2(mainCamScreenPos.X, mainCamScreenPos.Y));
        // Layout places a rectangle by its anchors inside the parent; undo that so its pivot lands on the point.
        var parentSize = parentTrans.Size;
        var anchor = parentSize * (rectTrans.AnchorMin + (rectTrans.AnchorMax - rectTrans.AnchorMin) * rectTrans.Pivot);
        rectTrans.AnchoredPosition = local + parentTrans.Pivot * parentSize - anchor;
    }
}
