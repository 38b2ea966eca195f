/*
 * Builds the name tag layer and the single tag it holds. Build creates the stretched root and its
 * view, Tag assembles the pill and fills a PlayerHeadMono with references to its parts, and Bubble
 * adds the chat bubble to the same component. The finished tag is stored on the view as
 * mPlayerHeadPrefab and switched off, so the layer starts with nothing showing. Vertical positions
 * count downwards from the top, so a pivot of 1 means the bottom edge.
 */
using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace UI.Templates;

/// <summary>
/// "UIs/PlayerHead": the layer of name tags. A tag is a white pill with the portrait, the name and the
/// speaking icon, standing on its bottom centre (the head point); the chat bubble grows upwards above it.
/// </summary>
public static class PlayerHeadTemplate
{
    public const float TAG_WIDTH = 400;
    public const float TAG_HEIGHT = 112;
    /// <summary>
    /// The text gets 480 of this width, after insets of 36 on the left and 84 on the right.
    /// </summary>
    public const float BUBBLE_WIDTH = 600;
    /// <summary>
    /// Top and bottom insets of the chat text added together, so each side gets 26.
    /// </summary>
    public const float BUBBLE_PADDING = 52;

    /// <summary>Pixel margins of the area a tag stays in: half a tag at the sides, the menu's height at the top.</summary>
    public const int MIN_X = 110, MAX_X = 110, MIN_Y = 130, MAX_Y = 40;

    public static GameObject Build()
    {
        var root = UIFactory.Create("PlayerHead", null);
        root.Stretch();
        var view = root.GameObject.AddComponent<PlayerHeadView>();
        view.mScreenSapceType = ScreenSapceType.Camera;
        view.mPlayerHeadPrefab = Tag(root);
        view.mPlayerHeadPrefab.GameObject.SetActive(false);
        return root.GameObject;
    }

    private static PlayerHeadMono Tag(RectTransform parent)
    {
        var tag = UIFactory.Create("mPlayerHeadPrefab", parent);
        tag.Place(new Vector2(0, 0), new Vector2(TAG_WIDTH, TAG_HEIGHT));
        // Set after Place, so that the tag's bottom centre, not a corner, rests on its anchored
        // position.
        tag.Pivot = new Vector2(0.5f, 1);
        var head = tag.GameObject.AddComponent<PlayerHeadMono>();
        head.mMinX = MIN_X;
        head.mMaxX = MAX_X;
        head.mMinY = MIN_Y;
        head.mMaxY = MAX_Y;

        var pill = UIFactory.Panel(tag, "mRoot", UITheme.Surface, TAG_HEIGHT / 2);
        pill.RaycastTarget = false;
        pill.RectTransform.Stretch();
        head.mRoot = pill.GameObject;
        // The pill ignores touches, so this transparent image over its full area takes them for
        // the profile button. The ring, portrait and speaking badge opt out of raycasts to leave
        // it the whole pill.
        var hit = UIFactory.Create("mProfileBtn", pill.Transform);
        hit.Stretch();
        var hitImage = hit.GameObject.AddComponent<Image>();
        hitImage.Color = Color.Clear;
        var profile = hit.GameObject.AddComponent<Button>();
        profile.TargetGraphic = hitImage;
        head.mProfileBtn = profile;

        // The ring is 112 - 20 = 92 across and starts 10 from the left, which leaves an even
        // border of 10 inside the pill.
        var ring = UIFactory.Panel(pill.Transform, "Ring", UITheme.Primary, (TAG_HEIGHT - 20) / 2, shadow: false);
        ring.RaycastTarget = false;
        ring.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(TAG_HEIGHT - 20, TAG_HEIGHT - 20), new Vector2(10, 0));
        var placeholder = UIFactory.Icon(ring.Transform, "Placeholder", UIIcons.User, UITheme.TextOnPrimary);
        placeholder.RectTransform.Stretch(22, 22, 22, 22);
        var portrait = UIFactory.Create("mPortrait", ring.Transform).GameObject.AddComponent<RawImage>();
        portrait.RectTransform.Stretch(5, 5, 5, 5);
        // The inset of 5 on each side leaves an 82 wide image, and half of that, 41, makes it a
        // circle.
        portrait.CornerRadius = (TAG_HEIGHT - 30) / 2;
        portrait.RaycastTarget = false;
        head.mPortrait = portrait;

        var name = UIFactory.Label(pill.Transform, "mNameText", "", UITheme.CaptionSize + 2, UITheme.Text, TextAnchor.MiddleLeft, bold: true);
        // The left inset of 116 clears the ring, which ends at 102. The right inset of 88 clears
        // the speaking badge, which takes up the last 82, so the name has 196 and is cut with an
        // ellipsis beyond that.
        name.RectTransform.Stretch(TAG_HEIGHT + 4, 0, 88, 0);
        name.Wrap = false;
        name.Ellipsis = true;
        head.mNameText = name;

        var speaking = UIFactory.Panel(pill.Transform, "mSpeakingIcon", UITheme.Success, 34, shadow: false);
        speaking.RaycastTarget = false;
        speaking.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(68, 68), new Vector2(-14, 0));
        var mic = UIFactory.Icon(speaking.Transform, "Icon", UIIcons.Mic, UITheme.TextOnPrimary);
        mic.RectTransform.Stretch(14, 14, 14, 14);
        speaking.GameObject.SetActive(false);
        head.mSpeakingIcon = speaking.GameObject;

        // The bubble hangs on the tag and not on the pill, so switching mRoot off leaves an open
        // bubble showing.
        Bubble(tag, head);
        return head;
    }

    private static void Bubble(RectTransform tag, PlayerHeadMono head)
    {
        var bubble = UIFactory.Panel(tag, "mChatRoot", UITheme.Primary, 40);
        bubble.RaycastTarget = false;
        bubble.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(BUBBLE_WIDTH, 120), new Vector2(0, -18));
        // A bottom pivot keeps the lower edge 18 above the tag when the height changes, so extra
        // lines push the bubble up and not over the name.
        bubble.RectTransform.Pivot = new Vector2(0.5f, 1);
        var text = UIFactory.Label(bubble.Transform, "mChatText", "", UITheme.CaptionSize + 2, UITheme.TextOnPrimary, TextAnchor.MiddleLeft);
        // The right inset of 84 keeps the lines off the close button, which covers the strip from
        // 12 to 76 from the right edge.
        text.RectTransform.Stretch(36, BUBBLE_PADDING / 2, 84, BUBBLE_PADDING / 2);
        text.RichText = true;
        text.LineSpacing = 1.1f;
        head.mChatText = text;
        // Must equal the vertical insets given to the text above: a bubble as high as its text
        // plus this value fits exactly.
        head.mChatPadding = BUBBLE_PADDING;

        var close = UIFactory.IconButton(bubble.Transform, "mChatClose", UIIcons.Close, ButtonStyle.Primary, 64);
        close.RectTransform.Place(new Vector2(1, 0), new Vector2(64, 64), new Vector2(-12, 12));
        head.mChatClose = close;
        bubble.GameObject.SetActive(false);
        head.mChatRoot = bubble.GameObject;
    }
}
