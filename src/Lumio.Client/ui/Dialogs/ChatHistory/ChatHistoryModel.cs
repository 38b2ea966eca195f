namespace UI;

public sealed class ChatHistoryModel : BaseModel
{
    /// <summary>The chat module's version the page shows; -1 before the first drawing.</summary>
    public int mShownVersion = -1;

    /// <summary>Set by a redraw: the newest message is brought into view once the rows are laid out.</summary>
    public bool mScrollToEnd;
}
