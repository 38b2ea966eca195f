/*
 * Holds the profile dialog's widgets and the setters that change them. The setters take plain
 * values and skip widgets that are not assigned, so a layout may leave parts out. Where two
 * widgets stand for opposite states, one setter switches both in the same call.
 * ProfileController.InitProfile calls the setters on each redraw.
 */
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class ProfileView : BaseView
{
    public Button? mCloseBtn;
    public Label? mName;
    public Label? mGeographicalPosition;
    public Button? mNameSetting;
    public RawImage? mPortrait;
    public GameObject? mOnLine;
    public GameObject? mOffLine;
    public Button? mJoin;
    public Image? mJoinImg;
    public Button? mAdd;
    public Button? mRemove;
    public Button? mMute;
    public Button? mUnMute;
    public GameObject? mStrangerRoot;
    public GameObject? mFriendRoot;
    public Transform? mAvatarParent;
    public Label? mAvatarIDText;
    public GameObject? mAvatarBanned;
    public Button? mAvatarFilter;
    public Button? mAvatarUnFilter;

    /// <summary>The avatar's picture behind the live model, so the stage is never empty while the model loads.</summary>
    public RawImage? mAvatarPicture;

    public void SetName(string name)
    {
        if (mName is not null)
            mName.Text = name;
    }

    public void SetGeographicalPosition(string position)
    {
        if (mGeographicalPosition is not null)
            mGeographicalPosition.Text = position;
    }

    public void SetPortrait(Texture2D? tex)
    {
        if (mPortrait is not null)
            mPortrait.Texture = tex;
    }

    public void SetAvatarID(string id)
    {
        if (mAvatarIDText is not null)
            mAvatarIDText.Text = id;
    }

    public void SetAvatarPicture(Texture2D? tex)
    {
        if (mAvatarPicture is not null)
            mAvatarPicture.Texture = tex;
    }

    public void SetOnline(bool online)
    {
        mOnLine?.SetActive(online);
        mOffLine?.SetActive(!online);
    }

    /// <summary>
    /// One's own profile shows the name-setting button and neither root. For another user exactly
    /// one root is active: with isFriend true the friend root is on and the stranger root off.
    /// </summary>
    public void SetIsFriend(bool isFriend, bool isMine)
    {
        mNameSetting?.GameObject.SetActive(isMine);
        mFriendRoot?.SetActive(!isMine && isFriend);
        mStrangerRoot?.SetActive(!isMine && !isFriend);
    }

    /// <summary>
    /// Shows the button for the action still possible, mute or unmute, and hides both on one's own
    /// profile.
    /// </summary>
    public void SetIsMuted(bool muted, bool isMine)
    {
        mMute?.GameObject.SetActive(!isMine && !muted);
        mUnMute?.GameObject.SetActive(!isMine && muted);
    }

    /// <summary>
    /// canNotFilter wins over filtered: when it is true both buttons are hidden, otherwise just the
    /// one that would change the current state is shown.
    /// </summary>
    public void SetAvatarFiltered(bool filtered, bool canNotFilter)
    {
        mAvatarFilter?.GameObject.SetActive(!canNotFilter && !filtered);
        mAvatarUnFilter?.GameObject.SetActive(!canNotFilter && filtered);
    }

    public void SetAvatarBanned(bool banned) => mAvatarBanned?.SetActive(banned);

    public void SetJoinInterable(bool interactable)
    {
        if (mJoin is not null)
            mJoin.Interactable = interactable;
        // The image is faded separately from the button's own state: alpha 1 when joining is
        // possible, 0.4 when not, with the colour itself kept.
        if (mJoinImg is not null)
            mJoinImg.Color = mJoinImg.Color.WithAlpha(interactable ? 1 : 0.4f);
    }
}
