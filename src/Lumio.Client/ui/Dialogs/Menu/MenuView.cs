using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class MenuView : BaseView
{
    public Button? mAvatar;
    public Button? mProp;
    public Button? mFriend;
    public Button? mNews;
    public Button? mDetectPlaneDisable;
    public Button? mDetectPlaneEnable;
    public Button? mTakeScreenshotAndPost;
    public Button? mFeedback;
    public Button? mLeave;

    /// <summary>Played forward they slide the left and right parts out of view, backward back in.</summary>
    public Tween? mLeftAnim;
    public Tween? mRightAnim;

    public Button? mWakeUp;

    /// <summary>Kept by the pooled view between openings, like the slides' positions.</summary>
    public bool mIsVisible = true;

    public RawImage? mPortraitRawImage;
    public Label? mName;
    public Button? mPortraitBtn;

    /// <summary>The product's web page, sent with a shared picture.</summary>
    public string mShareLink = "https://lumio.app/";
}
