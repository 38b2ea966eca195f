using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;
using LuPlayer;
using Profile;
using UserData;

namespace UI;

/// <summary>
/// The name tag of one other participant: portrait, name, speaking icon and the last chat message,
/// pinned over the participant's head and kept inside the screen's margins.
/// </summary>
public sealed class PlayerHeadMono : Behaviour
{
    /// <summary>Depth the tag is placed at in front of the UI camera.</summary>
    public const float UI_DEPTH = 0.5f;

    public Label? mNameText;
    public RawImage? mPortrait;
    public Label? mChatText;
    public GameObject? mChatRoot;
    public Button? mChatClose;

    /// <summary>The tag itself: tapping it opens the participant's profile.</summary>
    public Button? mProfileBtn;
    public float mChatShowDuration = 30;

    /// <summary>Room above and below the text inside the bubble, which grows upwards with its text.</summary>
    public float mChatPadding;
    public GameObject? mRoot;
    public GameObject? mSpeakingIcon;

    /// <summary>Pixel margins of the screen area the tag stays in.</summary>
    public int mMinX;
    public int mMaxX;
    public int mMinY;
    public int mMaxY;

    [NoCopyOnInstantiate] public PlayerInfo? mPlayerInfo;
    [NoCopyOnInstantiate] public string mLastChatMsg = string.Empty;
    [NoCopyOnInstantiate] public float mChatBeginShowTime;
    [NoCopyOnInstantiate] public bool mChatLogicVisible;
    [NoCopyOnInstantiate] public bool mChatScreenVisible;
    [NoCopyOnInstantiate] public RectTransform? mRectTransform;
    [NoCopyOnInstantiate] public RectTransform? mParentRectTransform;

    [NoCopyOnInstantiate] private Action? mOnChatCloseClick;
    [NoCopyOnInstantiate] private Action? mOnProfileClick;
    [NoCopyOnInstantiate] private SetPortraitDelegate? mSetPortrait;

    public string GetGuid() => mPlayerInfo is { IsDestroyed: false } info ? info.GetGuid() : string.Empty;

    public void SetPlayerInfo(PlayerInfo? info)
    {
        mPlayerInfo = info;
        var guid = GetGuid();
        if (guid.Length == 0)
            return;
        var profile = ProfileMgr.Inst();
        if (mNameText is not null)
            mNameText.Text = profile?.GetDisplayName(guid) ?? string.Empty;
        mSetPortrait ??= texture =>
        {
            if (mPortrait is not null)
                mPortrait.Texture = texture;
        };
        LuTools.LoadPortrait(profile?.GetPortrait(guid), mSetPortrait);
    }

    protected override void OnEnable()
    {
        mOnChatCloseClick ??= OnChatCloseClick;
        LuTools.BindUI(mChatClose, mOnChatCloseClick);
        mOnProfileClick ??= () => ProfileController.Open(GetGuid());
        LuTools.BindUI(mProfileBtn, mOnProfileClick);
        ResetTag();
    }

    protected override void OnDisable()
    {
        LuTools.UnBindUI(mChatClose, mOnChatCloseClick);
        LuTools.UnBindUI(mProfileBtn, mOnProfileClick);
    }

    protected override void Start() => ResetTag();

    /// <summary>Hides the bubble and parks the tag at the allowed area's corner until its head is seen.</summary>
    public void ResetTag()
    {
        mRectTransform = Transform as RectTransform;
        mParentRectTransform = Transform.Parent as RectTransform;
        mChatLogicVisible = false;
        RefreshChat();
        LuTools.SetUIByMainCameraScreenPos(mRectTransform, mParentRectTransform, new Vector3(mMinX, mMinY, UI_DEPTH));
    }

    protected override void Update() => FrameStep(Camera.Main);

    public void FrameStep(Camera? camera)
    {
        if (mPlayerInfo is not { IsDestroyed: false } info)
            return;
        if (camera is not null)
            Place(camera.WorldToScreenPoint(info.mPositionPickedHead), camera.PixelWidth, camera.PixelHeight);

        if (info.IsMuted())
        {
            mChatLogicVisible = false;
            RefreshChat();
            LuTools.SetObjActive(mSpeakingIcon, false);
            return;
        }

        var text = info.GetChatMessage();
        if (text.Length > 0 && text != mLastChatMsg)
        {
            mLastChatMsg = text;
            SetChatText(text);
            mChatBeginShowTime = Time.TimeSinceStart;
            mChatLogicVisible = true;
            RefreshChat();
        }
        LuTools.SetObjActive(mSpeakingIcon, info.IsSpeaking());
        if (mChatLogicVisible && Time.TimeSinceStart > mChatBeginShowTime + mChatShowDuration)
        {
            mChatLogicVisible = false;
            RefreshChat();
        }
    }

    /// <summary>Pins the tag over a head seen at <paramref name="screen"/> (pixels, z the depth in front of the camera).</summary>
    public void Place(Vector3 screen, int width, int height)
    {
        var inFront = screen.Z > 0;
        mChatScreenVisible = inFront && screen.X >= mMinX && screen.X <= width - mMaxX && screen.Y >= mMinY && screen.Y <= height - mMaxY;
        RefreshChat();
        if (!inFront)
            return;
        // Clamp to the lower bound last, so a screen smaller than the margins still keeps the tag on it.
        var x = Math.Max(Math.Min(screen.X, width - mMaxX), mMinX);
        var y = Math.Max(Math.Min(screen.Y, height - mMaxY), mMinY);
        LuTools.SetUIByMainCameraScreenPos(mRectTransform, mParentRectTransform, new Vector3(x, y, UI_DEPTH));
    }

    private void SetChatText(string text)
    {
        if (mChatText is null)
            return;
        mChatText.Text = Chat.ChatText.ForDisplay(text);
        if (mChatRoot?.Transform is RectTransform bubble)
        {
            // the text wraps at the bubble's width; the bubble takes its height, at least one line's
            var lines = Math.Max(mChatText.PreferredHeight, mChatText.FontSize * mChatText.LineSpacing);
            bubble.SetSize(bubble.Size.X, lines + mChatPadding);
        }
    }

    public void RefreshChat() => LuTools.SetObjActive(mChatRoot, mChatLogicVisible && mChatScreenVisible);

    private void OnChatCloseClick()
    {
        mChatLogicVisible = false;
        RefreshChat();
    }
}
