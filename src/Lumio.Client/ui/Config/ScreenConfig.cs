using System.Text.Json.Serialization;

namespace UI;

/// <summary>One screen: the dialogs it opens when it is created, in this order.</summary>
public sealed class ScreenConfig
{
    [JsonInclude]
    public ScreenType mScreenType;

    [JsonInclude]
    public DialogType[] mDialogsList = [];
}
