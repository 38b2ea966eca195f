namespace Platform.Voice;

/// <summary>A step of a local voice's frame chain: gets one frame and hands back the frame to go on with (the same or its own buffer).</summary>
public interface IProcessor<T> : IDisposable
{
    T[] Process(T[] buf);
}
