/*
 * Holds references to the permission settings panel's controls, which
 * PermissionTemplates.BuildSettings assigns once they exist.
 */
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class PermissionSettingsView : BaseView
{
    public Label? mTitleText;
    public Label? mHintText;
    public Toggle? mCamera;
    public Toggle? mMicrophone;
    public Label? mMicrophoneNote;
    public Button? mClose;
    public Button? mDone;
}
