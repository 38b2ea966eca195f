using System.Numerics;
using Chat;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;

namespace UI;

/// <summary>One line of the chat history: the speaker's name and the time over the message.</summary>
public sealed class ChatHistoryItemMono : Behaviour
{
    public Label? mNameText;
    public Label? mTimeText;
    public Label? mMessageText;

    /// <summary>Height of the row without its message.</summary>
    public float mHeaderHeight;

    public void SetEntry(ChatLogEntry entry)
    {
        if (mNameText is not null)
            mNameText.Text = entry.Name;
        if (mTimeText is not null)
            mTimeText.Text = entry.Time.ToLocalTime().ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        if (mMessageText is null)
            return;
        mMessageText.Text = ChatText.ForDisplay(entry.Text);
        if (Transform is RectTransform row)
        {
            var text = Math.Max(mMessageText.PreferredHeight, mMessageText.FontSize * mMessageText.LineSpacing);
            row.SizeDelta = new Vector2(row.SizeDelta.X, mHeaderHeight + text);
        }
    }
}
