/*
 * Builds the terms and data policy dialogs, which differ just in name, title and text resource.
 * Build loads the text while the template is being made, Paragraphs splits it into headings and
 * body text, and each piece becomes one label in the scroll view's content. The labels are
 * therefore fixed at that moment and do not follow later changes to the resource.
 */
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Theme;

namespace UI.Templates;

/// <summary>
/// "UIs/TermOfService" and "UIs/DataPolicy": a tall card with a scrolling document read from its
/// text resource. In the text a line starting with "# " is a heading, a blank line ends a paragraph.
/// </summary>
public static class DocumentTemplates
{
    public const string TERMS_OF_SERVICE_TEXT = "Texts/TermsOfService";
    public const string DATA_POLICY_TEXT = "Texts/DataPolicy";
    public const string HEADING_MARK = "# ";

    public static GameObject BuildTermOfService() => Build("TermOfService", "Term of Service", TERMS_OF_SERVICE_TEXT);

    public static GameObject BuildDataPolicy() => Build("DataPolicy", "Data Policy", DATA_POLICY_TEXT);

    private static GameObject Build(string name, string title, string textPath)
    {
        var (root, _, column, close) = ModalKit.Modal(name, title, 0, "mCloseBtn", layout: false);
        var view = root.GameObject.AddComponent<TermView>();
        view.mScreenSapceType = ScreenSapceType.Overlay;
        view.mCloseBtn = close;
        var sheet = UIFactory.Panel(column, "Sheet", UITheme.SurfaceAlt, UITheme.FieldRadius, shadow: false);
        sheet.RectTransform.Stretch();
        var scroll = UIFactory.ScrollView(sheet.Transform, "Document", spacing: 18);
        scroll.RectTransform.Stretch(28, 20, 12, 20);
        // Room on the right for the scroll bar.
        scroll.Content!.GameObject.GetComponent<VerticalLayoutGroup>()!.Padding = new UIPadding(8, 8, 40, 8);
        var content = scroll.Content!;
        // A missing text resource counts as an empty document: Paragraphs then returns no entries
        // and the card opens with an empty sheet.
        foreach (var (text, heading) in Paragraphs(Resources.Load<TextAsset>(textPath)?.Text ?? string.Empty))
        {
            var label = ModalKit.Paragraph(content, heading ? "Heading" : "Paragraph", text,
                heading ? UITheme.Primary : UITheme.Text, heading ? UITheme.BodySize : UITheme.CaptionSize + 2);
            label.Bold = heading;
        }
        return root.GameObject;
    }

    /// <summary>The document's paragraphs in order, each with whether it is a heading.</summary>
    public static List<(string Text, bool Heading)> Paragraphs(string document)
    {
        var result = new List<(string, bool)>();
        var lines = new List<string>();
        // Closes the paragraph being gathered, joining its lines with spaces. The count check
        // keeps several blank lines in a row from adding empty paragraphs.
        void Flush()
        {
            if (lines.Count > 0)
                result.Add((string.Join(" ", lines), false));
            lines.Clear();
        }
        foreach (var raw in document.Replace("\r", string.Empty).Split('\n'))
        {
            // Trimming comes before the marker tests, so indented markers count too. A line
            // holding just "# " becomes "#", no longer matches HEADING_MARK and is treated as body
            // text.
            var line = raw.Trim();
            if (line.Length == 0)
                Flush();
            else if (line.StartsWith(HEADING_MARK, StringComparison.Ordinal))
            {
                // Flushing first keeps the order: "Intro", "# Terms", "First", "second" gives the
                // paragraph "Intro", the heading "Terms" and the paragraph "First second".
                Flush();
                result.Add((line[HEADING_MARK.Length..].Trim(), true));
            }
            else if (line.StartsWith("- ", StringComparison.Ordinal))
            {
                Flush();
                // A list item is complete in one line; a plain line after it starts a new
                // paragraph and is not joined to the item.
                result.Add(("•  " + line[2..].Trim(), false));
            }
            else
                lines.Add(line);
        }
        // The last paragraph often has no blank line after it and would be lost without this.
        Flush();
        return result;
    }
}
