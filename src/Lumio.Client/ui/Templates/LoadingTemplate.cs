/*
 * Builds the two waiting screens, which share the spinner and the wiring of the LoadingView. Each
 * builder lays a full-screen blocker first and then its card or badge, so the blocker lies behind
 * and catches taps. Spinner creates an image without a picture, and View then gives the
 * LoadingView its frames and shows the first one. The screens differ in dimming, size, caption and
 * frame time.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;

namespace UI.Templates;

/// <summary>
/// "UIs/Loading" (long waits: dimmed screen, a card with a large spinner and a caption) and
/// "UIs/LoadingCircle" (short waits: a small round spinner badge). Both swallow taps while shown.
/// </summary>
public static class LoadingTemplate
{
    public const string LOADING_TEXT = "Loading...";
    public const float LOADING_FRAME_CD = 0.07f;
    public const float CIRCLE_FRAME_CD = 0.08f;

    public static GameObject BuildLoading()
    {
        var root = UIFactory.Create("Loading", null);
        root.Stretch();
        UIFactory.Blocker(root, color: UITheme.Dim.WithAlpha(0.45f));
        var card = UIFactory.Panel(root, "Card");
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 420));
        // Taps on the card fall through to the blocker behind it, which swallows them.
        card.RaycastTarget = false;
        // Raised by 40 to make room for the caption: in the card of 420 the spinner covers 60 to
        // 280 and the caption 294 to 364.
        var spinner = Spinner(card.Transform, 220, new Vector2(0, -40));
        var caption = UIFactory.Label(card.Transform, "Caption", LOADING_TEXT, UITheme.BodySize, UITheme.TextMuted, TextAnchor.MiddleCenter, bold: true);
        caption.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(380, 70), new Vector2(0, -56));
        caption.Wrap = false;
        caption.Ellipsis = true;
        return View(root, spinner, LOADING_FRAME_CD);
    }

    public static GameObject BuildLoadingCircle()
    {
        var root = UIFactory.Create("LoadingCircle", null);
        root.Stretch();
        // A fully transparent blocker leaves the screen looking unchanged during short waits but
        // still stops taps.
        UIFactory.Blocker(root, color: Color.Clear);
        // Radius 90 is half of the 180 size set below, which makes the badge round; change both
        // together.
        var badge = UIFactory.Panel(root, "Badge", radius: 90);
        badge.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(180, 180));
        badge.RaycastTarget = false;
        var spinner = Spinner(badge.Transform, 124, Vector2.Zero);
        return View(root, spinner, CIRCLE_FRAME_CD);
    }

    private static Image Spinner(Transform parent, float size, Vector2 offset)
    {
        var rt = UIFactory.Create("mImage", parent);
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), offset);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = UITheme.Primary;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    private static GameObject View(RectTransform root, Image spinner, float frameCD)
    {
        var view = root.GameObject.AddComponent<LoadingView>();
        view.mScreenSapceType = ScreenSapceType.Overlay;
        view.mImage = spinner;
        // The spread copies the frames into a collection of the view's own, so changing one view's
        // list does not touch the source.
        view.mSprites = [.. SpinnerFrames.Get()];
        view.mFrameCD = frameCD;
        // Showing the first frame at once means the spinner is not blank before the animation
        // starts. With no frames the texture stays null instead of the index throwing.
        spinner.Texture = view.mSprites.Count > 0 ? view.mSprites[0] : null;
        return root.GameObject;
    }
}
