namespace Lumio.Engine.Vrm;

/// <summary>Maps a look angle in degrees to an eye angle: linear up to <see cref="InputMaxValue"/>, then held.</summary>
public readonly record struct VrmLookAtRange(float InputMaxValue, float OutputScale)
{
    public static readonly VrmLookAtRange Default = new(90f, 10f);

    public float Map(float degrees)
    {
        if (InputMaxValue <= 0f || !float.IsFinite(degrees))
            return 0f;
        return Math.Min(Math.Abs(degrees), InputMaxValue) / InputMaxValue * OutputScale;
    }
}
