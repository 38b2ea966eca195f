/*
 * Writes one record's title, content and date, already formatted as text by NewsController, into
 * the labels of a pooled row.
 */
using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;

namespace UI;

/// <summary>One entry of the news list.</summary>
public sealed class NewsItemMono : Behaviour
{
    public Label? mTitle;
    public Label? mContent;
    public Label? mDate;

    public void Init(string title, string content, string date)
    {
        LuTools.SetText(mTitle, title);
        LuTools.SetText(mContent, content);
        LuTools.SetText(mDate, date);
    }
}
