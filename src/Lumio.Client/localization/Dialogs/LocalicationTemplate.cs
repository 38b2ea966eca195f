using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace UI.Templates;

/// <summary>
/// "UIs/Localication": a dimmed screen with a card titled "Language" and a scrolling column of
/// languages, each a pill with its own name and a check mark on the current one.
/// </summary>
public static class LocalicationTemplate
{
    public const float PANEL_WIDTH = 900;
    public const float PANEL_HEIGHT = 1480;
    public const float ROW_HEIGHT = 120;
    private const float CHECK_SIZE = 64;

    public static GameObject Build()
    {
        var panel = UIFactory.ModalPanel(null!, "Localication", "Language", new Vector2(PANEL_WIDTH, PANEL_HEIGHT), out var close);
        var root = panel.Transform.Parent!;
        close!.GameObject.Name = "mCloseBtn";

        var scroll = UIFactory.ScrollView(panel.Transform, "mScroll", spacing: 20);
        scroll.RectTransform.Stretch(UITheme.PanelPadding, UIFactory.ModalTitleHeight, UITheme.PanelPadding, UITheme.PanelPadding);
        var content = scroll.Content!;
        content.GameObject.Name = "mContent";
        // Room on the right for the scroll bar.
        content.GameObject.GetComponent<VerticalLayoutGroup>()!.Padding = new UIPadding(8, 8, 28, 8);

        var item = BuildRow(root);

        var tween = ModalKit.CardEntrance(panel);

        var view = root.GameObject.AddComponent<LocalicationView>();
        view.mScreenSapceType = ScreenSapceType.Overlay;
        view.mCloseBtn = close;
        view.mContent = content;
        view.mLocalicationItem = item;
        view.mShowTween = tween;
        return root.GameObject;
    }

    /// <summary>The row template, kept inactive beside the panel.</summary>
    private static LocalicationItem BuildRow(Transform parent)
    {
        var row = UIFactory.Create("mLocalicationItem", parent);
        row.SizeDelta = new Vector2(0, ROW_HEIGHT);
        var choose = UIFactory.Button(row, "mChoose", "", ButtonStyle.Ghost);
        choose.RectTransform.Stretch();
        // Names of languages are shown in their own script and are no terms.
        var name = choose.Transform.Find("Label")!.GameObject.GetComponent<Label>()!;
        name.GameObject.Name = "mName_Localized";
        name.Color = UITheme.Text;
        name.Alignment = TextAnchor.MiddleLeft;
        name.Ellipsis = true;
        name.RectTransform.Stretch(48, 0, 48 + CHECK_SIZE + 24, 0);
        var check = UIFactory.Panel(choose.Transform, "mSelected", UITheme.Primary, CHECK_SIZE / 2, shadow: false);
        check.RaycastTarget = false;
        check.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(CHECK_SIZE, CHECK_SIZE), new Vector2(-48 - CHECK_SIZE / 2, 0));
        var mark = UIFactory.Icon(check.Transform, "Icon", UIIcons.Check, UITheme.TextOnPrimary);
        mark.RectTransform.Stretch(12, 12, 12, 12);

        var item = row.GameObject.AddComponent<LocalicationItem>();
        item.mName = name;
        item.mSelected = check.GameObject;
        item.mChoose = choose;
        row.GameObject.SetActive(false);
        return item;
    }
}
