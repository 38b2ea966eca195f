namespace UI;

public sealed class MessageModel : BaseModel
{
    /// <summary>Seconds left; 0 or less keeps the message until it is replaced or its screen closes.</summary>
    public float mLifeTime;
}
