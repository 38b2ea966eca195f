namespace UI;

public sealed class LoadingModel : BaseModel
{
    /// <summary>Game time of the last frame change.</summary>
    public float mLastSwitchTime;

    public int mIndex;
}
