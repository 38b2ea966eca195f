/*
 * Builds the feedback form in code and makes it available as a resource. Register hands Build to
 * Resources under PATH; Build creates the controls, stores them in the fields of
 * FeedbackWidgetMono and returns the root switched off. It adds no click listeners itself: the
 * widget's Wire does that from the fields filled here, so they must be set before Wire runs.
 */
using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;
using UI.Templates;

namespace Platform.Feedback;

/// <summary>"UIs/FeedbackWidget": a modal card with a multi-line field and a send button, hidden until shown.</summary>
public static class FeedbackWidgetTemplate
{
    public const string PATH = "UIs/FeedbackWidget";

    public static void Register() => Resources.RegisterTemplate(PATH, Build);

    public static GameObject Build()
    {
        var (root, panel, column, close) = ModalKit.Modal("FeedbackWidget", "Send feedback", 1100, "mClose");
        var title = panel.Transform.Find("Title")!.GameObject.GetComponent<Label>()!;
        title.GameObject.Name = "mTitleText";
        var hint = ModalKit.Paragraph(column, "Hint", "Tell us what you like, what went wrong, or what you miss.", UITheme.TextMuted);
        var message = UIFactory.InputField(column, "mMessage", "Your feedback", FeedbackWidgetMono.MAX_MESSAGE_LENGTH);
        message.MultiLine = true;
        message.RectTransform.SizeDelta = new Vector2(0, 520);
        var send = UIFactory.Button(column, "mSend", "Send", ButtonStyle.Primary, UIIcons.Check);
        send.RectTransform.SizeDelta = new Vector2(0, UITheme.ButtonHeight);

        var widget = root.GameObject.AddComponent<FeedbackWidgetMono>();
        widget.mTitleText = title;
        widget.mMessage = message;
        widget.mSend = send;
        widget.mClose = close;
        // FeedbackWidgetMono.Show returns early on an active object, so the form must start
        // inactive for its first Show to raise Opened.
        root.GameObject.SetActive(false);
        return root.GameObject;
    }
}
