using Lumio.Backend.Contracts;
using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;
using Platform.Backend;

namespace Platform.Feedback;

/// <summary>
/// The feedback form: hidden until shown, it sends the typed entry with the custom pairs, the user language
/// and the labels set on it, and reports sent, closed and opened.
/// </summary>
public sealed class FeedbackWidgetMono : Behaviour
{
    public const string THANKS_TEXT = "Thank you for your feedback!";
    public const string EMPTY_TEXT = "Please write your feedback first.";
    public const string SIGN_IN_TEXT = "Please sign in to send feedback.";
    public const string LANGUAGE_KEY = "Language";
    public const int MAX_MESSAGE_LENGTH = 4000;

    public Label? mTitleText;
    public InputField? mMessage;
    public Button? mSend;
    public Button? mClose;

    private readonly Dictionary<string, string> mCustomData = new(StringComparer.Ordinal);
    private List<string> mLabels = [];
    private string mLanguage = string.Empty;
    private bool mSending;

    public event Action? Sent;
    public event Action? Closed;
    public event Action? Opened;

    public IReadOnlyDictionary<string, string> GetCustomData() => mCustomData;

    public IReadOnlyList<string> GetLabels() => mLabels;

    public string GetUserLanguage() => mLanguage;

    public bool IsShown => GameObject.ActiveSelf;

    public void AddCustomData(string key, string value) => mCustomData[key] = value;

    public void SetUserLanguage(string code) => mLanguage = code ?? string.Empty;

    public void SetLabels(IEnumerable<string> labels) => mLabels = [.. labels];

    public void Show()
    {
        if (IsShown)
            return;
        GameObject.SetActive(true);
        Opened?.Invoke();
    }

    public void Hide()
    {
        if (!IsShown)
            return;
        GameObject.SetActive(false);
        Closed?.Invoke();
    }

    internal void Wire()
    {
        mSend?.OnClick.AddListener(OnSendClick);
        mClose?.OnClick.AddListener(Hide);
    }

    /// <summary>What the back-end stores for this entry.</summary>
    public FeedbackRequest BuildRequest(string message)
    {
        var custom = new Dictionary<string, string>(mCustomData, StringComparer.Ordinal);
        if (mLanguage.Length > 0)
            custom[LANGUAGE_KEY] = mLanguage;
        return new FeedbackRequest { Message = message, Labels = [.. mLabels.Where(l => l.Length > 0)], Custom = custom };
    }

    public void OnSendClick()
    {
        var message = mMessage?.Text.Trim() ?? string.Empty;
        if (message.Length == 0)
        {
            LuTools.ShowMessage(EMPTY_TEXT, true, 3, true);
            return;
        }
        // the back-end takes entries from signed-in users only; the typed text stays for after the sign-in
        if (LuTools.GetMyGuid().Length == 0)
        {
            LuTools.ShowMessage(SIGN_IN_TEXT, true, 3, true);
            return;
        }
        if (mSending)
            return;
        mSending = true;
        var request = BuildRequest(message);
        BackendService.Request((client, ct) => client.SendFeedbackAsync(request, ct), _ =>
        {
            mSending = false;
            if (mMessage is not null)
                mMessage.Text = string.Empty;
            Sent?.Invoke();
            LuTools.ShowMessage(THANKS_TEXT, true, 3, true);
            Hide();
        }, error =>
        {
            // the typed text stays, so the user can send it again
            mSending = false;
            LuTools.FeedbackBackendError(error);
        });
    }
}
