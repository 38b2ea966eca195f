using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.Storage;
using UI;

namespace AR;

/// <summary>The one-time tip, on the first start on a device, that the room view needs an AR-capable device.</summary>
public sealed class ARSupportChecker
{
    public const string AR_SUPPORT_STATE_KEY = "ARSupportState";
    public const string REQUIRE_TEXT = "Require AR supported device";
    public const string CLICK_HERE_TEXT = "click here";
    public const string CHECK_LIST_TEXT = "to check AR supported devices list";

    public GameObject? ARSessionObj;
    public bool mARTracking;

    private ARSupportState mARSupportState;

    public void Init()
    {
        mARSupportState = (ARSupportState)Preferences.Current.GetInt(AR_SUPPORT_STATE_KEY, (int)ARSupportState.Unknown);
        if (mARSupportState == ARSupportState.Unknown)
            CheckAR();
    }

    public void CheckAR()
    {
        LuTools.ShowMessageBox(BuildTip(), null, null);
        mARSupportState = ARSupportState.TipShown;
        Preferences.Current.SetInt(AR_SUPPORT_STATE_KEY, (int)mARSupportState);
    }

    public ARSupportState GetARSupportState() => mARSupportState;

    /// <summary>The tip with its link to the supported-devices list, in the current language.</summary>
    public static string BuildTip() =>
        LuTools.GetLocalize(REQUIRE_TEXT) + ", <link=\"" + CommonTextSelector.DEVICE_SUPPORT_URL + "\">"
        + EntryController.LINK_COLOR + LuTools.GetLocalize(CLICK_HERE_TEXT) + "</color></link> "
        + LuTools.GetLocalize(CHECK_LIST_TEXT);
}
