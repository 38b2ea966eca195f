/*
 * Turns a tap on rich text into an action. The tap position is resolved to a link id by the Label
 * on the same object, and that id selects a dialog, the feedback event or a web page. The ids must
 * equal those written into the text's link tags, as EntryController.BuildTermLine does with two of
 * these constants.
 */
using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Events;
using Msg;

namespace UI;

/// <summary>Makes the links of the rich text on its object tappable.</summary>
public sealed class CommonTextSelector : Behaviour, IPointerClickHandler
{
    public const string TERMS_OF_SERVICE = "TermsOfService";
    public const string DATA_POLICY = "DataPolicy";
    public const string FEEDBACK = "Feedback";
    public const string DEVICE_SUPPORT_URL = "DeviceSupportURL";

    /// <summary>The page that lists the devices the AR service supports.</summary>
    public string mDeviceSupportURL = "https://lumio.app/help/devices";

    private Label? mText;

    protected override void Start() => mText = GameObject.GetComponent<Label>();

    public void OnPointerClick(PointerEventData e) => OnTextClick(e.Position);

    /// <summary>Follows the link under <paramref name="screen"/>, if any.</summary>
    public void OnTextClick(Vector2 screen)
    {
        // Start caches the label; the second lookup covers a tap handled before Start has run.
        if ((mText ?? GameObject.GetComponent<Label>()) is { } text)
            OnLinkClick(text.FindLink(screen));
    }

    public void OnLinkClick(string? linkID)
    {
        // An id that matches no case, null included, does nothing.
        switch (linkID)
        {
            case TERMS_OF_SERVICE:
                LuTools.OpenDialog(DialogType.TermOfService);
                break;
            case DATA_POLICY:
                LuTools.OpenDialog(DialogType.DataPolicy);
                break;
            case FEEDBACK:
                LuTools.BoardcastEmptyEvent(MsgType.OpenFeeback);
                break;
            case DEVICE_SUPPORT_URL:
                App.OpenUrl(mDeviceSupportURL);
                break;
        }
    }
}
