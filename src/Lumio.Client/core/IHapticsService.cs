namespace Lumio.Client;

/// <summary>The device's vibration facility.</summary>
public interface IHapticsService
{
    void Play(HapticType type);
}
