/*
 * Cycles the view's pictures on a timer, with the index and last switch time kept in the model.
 * Init draws the current picture, and Update moves to the next, wrapping to the first.
 */
using Lumio.Engine.Timing;
using Msg;

namespace UI;

/// <summary>The loading indicator: steps through its pictures while it is open.</summary>
public class LoadingController : BaseController<LoadingModel, LoadingView>
{
    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        ShowFrame();
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        if (mView is null)
            return;
        var now = Time.TimeSinceStart;
        // With mFrameCD at 0.33, a switch at 10.00 s is followed by one on the first update after
        // 10.33 s.
        if (now - mModel.mLastSwitchTime <= mView.mFrameCD)
            return;
        mModel.mLastSwitchTime = now;
        mModel.mIndex++;
        if (mModel.mIndex >= mView.mSprites.Count)
            mModel.mIndex = 0;
        ShowFrame();
    }

    private void ShowFrame()
    {
        // The index check also covers an empty list, which leaves the image as it was.
        if (mView?.mImage is { } image && mModel.mIndex < mView.mSprites.Count)
            image.Texture = mView.mSprites[mModel.mIndex];
    }
}
