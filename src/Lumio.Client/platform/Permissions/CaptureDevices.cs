namespace Platform.Permissions;

/// <summary>Whether the machine has a sound capture device, from the ALSA device nodes and tables; no library is loaded.</summary>
public static class CaptureDevices
{
    private const string DEVICE_FOLDER = "/dev/snd";
    private const string PCM_TABLE = "/proc/asound/pcm";

    public static bool HasMicrophone()
    {
        try
        {
            // capture nodes are named pcmC<card>D<device>c
            if (Directory.Exists(DEVICE_FOLDER) && Directory.EnumerateFiles(DEVICE_FOLDER, "pcmC*c").Any())
                return true;
            return File.Exists(PCM_TABLE) && File.ReadLines(PCM_TABLE).Any(line => line.Contains("capture", StringComparison.Ordinal));
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
