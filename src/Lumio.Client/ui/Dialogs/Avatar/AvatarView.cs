using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class AvatarView : BaseView
{
    public Button? mClose;
    public Label? mStoreTitle;
    public ListView? mLoopListView;
    public RawImage? mPreview;

    /// <summary>Where the preview avatar stands.</summary>
    public Transform? m3DParent;
    public Label? mIDText;
    public Label? mMailText;
    public GameObject? mBanned;
    public Button? mFilter;
    public Button? mUnFilter;
    public Button? mEquip;
    public Button? mClear;

    /// <summary>The selected avatar's picture behind the live model, so the stage is never empty while the model loads.</summary>
    public RawImage? mAvatarPicture;

    /// <summary>The row template, named "AvatarGroup".</summary>
    public AvatarGroup? mAvatarGroup;
}
