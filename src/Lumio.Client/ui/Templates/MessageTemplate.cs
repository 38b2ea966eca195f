/*
 * Builds a toast as a tree of objects and returns its root. The stretched root holds a pill
 * anchored to the top edge, with the badge and label inside it. The message view goes on the root
 * last, once the label and tween it refers to exist. The label starts empty, and its height drives
 * the pill's.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace UI.Templates;

/// <summary>
/// "UIs/Message": a dark pill near the top of the screen with an info badge and the text. It never
/// takes a touch, so the screen under it stays usable while it shows.
/// </summary>
public static class MessageTemplate
{
    public const float TOP_MARGIN = 72;
    public const float SIDE_MARGIN = 56;
    private const float BADGE_SIZE = 84;

    public static GameObject Build()
    {
        var root = UIFactory.Create("Message", null);
        root.Stretch();

        var toast = UIFactory.Panel(root, "Toast", UITheme.Backdrop.WithAlpha(0.94f), radius: 56);
        toast.RaycastTarget = false;
        var rt = toast.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        // With anchors stretched across the width, a negative width delta is an inset: 56 on each
        // side makes the pill 112 narrower than the screen.
        rt.SizeDelta = new Vector2(-2 * SIDE_MARGIN, 150);
        rt.AnchoredPosition = new Vector2(0, TOP_MARGIN);
        var column = toast.GameObject.AddComponent<VerticalLayoutGroup>();
        // The left padding of 84 + 72 = 156 clears the badge, which spans 40 to 124, and leaves a
        // gap of 32 before the text.
        column.Padding = new UIPadding(BADGE_SIZE + 72, 36, 48, 36);
        column.FitContent = true;

        var badge = UIFactory.Panel(toast.Transform, "Badge", UITheme.Accent, BADGE_SIZE / 2, shadow: false);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(BADGE_SIZE, BADGE_SIZE), new Vector2(40, 0));
        // Keeps the column from stacking the badge above the text, so its hand-set place holds.
        badge.GameObject.AddComponent<LayoutIgnore>();
        var icon = UIFactory.Icon(badge.Transform, "Icon", UIIcons.Info, UITheme.TextOnPrimary);
        icon.RectTransform.Stretch(18, 18, 18, 18);

        var text = UIFactory.Label(toast.Transform, "mMessageText", "", UITheme.BodySize, UITheme.TextOnPrimary, TextAnchor.MiddleLeft);
        var fit = text.GameObject.AddComponent<ContentSizeFitter>();
        fit.MinHeight = BADGE_SIZE;

        // Covers the whole subtree, so the label and icon need no raycast setting of their own.
        toast.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // Reads the resting position back from rt, so this must come after AnchoredPosition is
        // set.
        var tween = UIFactory.SlideIn(toast.GameObject, new Vector2(0, -260), rt.AnchoredPosition, 0.28f);

        var view = root.GameObject.AddComponent<MessageView>();
        view.mScreenSapceType = ScreenSapceType.Overlay;
        view.mMessageText = text;
        view.mShowTween = tween;
        return root.GameObject;
    }
}
