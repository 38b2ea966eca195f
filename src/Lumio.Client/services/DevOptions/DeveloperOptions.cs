using System.Runtime.CompilerServices;
using Lumio.Client;
using Lumio.Engine.Hosting;
using Lumio.Engine.Storage;
using Msg;
using Platform.Backend;
using Platform.DebugConsole;

namespace DevOptions;

/// <summary>
/// What the debug console of development builds shows: a live override of the voice changer's factors,
/// the switch of the automation driver, the back-end environment mark and clearing every preference.
/// None of the values is stored.
/// </summary>
public sealed class DeveloperOptions
{
    public const float AUTOMATION_START_DELAY = 0.1f;
    public const float AUTOMATION_INTERVAL = 0.1f;
    public const int AUTOMATION_WORDS = 3;

    private const string VOICE = "Voice";
    private const string ENVIRONMENT = "Environment";
    private const string TESTING = "Testing";

    private static readonly ContextLocal<DeveloperOptions> sCurrent = new("DeveloperOptions", () => new DeveloperOptions());

    public bool VoiceDebug;
    public float Pitch;
    public float Formant;

    /// <summary>The options of the running client, made on first use.</summary>
    public static DeveloperOptions Current => sCurrent.Value;

    /// <summary>Raised with the property's name whenever the console sets a value.</summary>
    public event Action<string>? PropertyChanged;

    private void Set<T>(ref T field, T value, [CallerMemberName] string property = "")
    {
        field = value;
        PropertyChanged?.Invoke(property);
    }

    [DebugOption(VOICE, "Voice override", SortPriority = 0)]
    public bool VoiceDebugProperty
    {
        get => VoiceDebug;
        set => Set(ref VoiceDebug, value);
    }

    [DebugOption(VOICE, "Pitch", Min = 0, Max = 3, Increment = 0.05f, SortPriority = 1)]
    public float PitchProperty
    {
        get => Pitch;
        set => Set(ref Pitch, value);
    }

    [DebugOption(VOICE, "Formant", Min = 0, Max = 3, Increment = 0.05f, SortPriority = 2)]
    public float FormantProperty
    {
        get => Formant;
        set => Set(ref Formant, value);
    }

    [DebugAction(ENVIRONMENT, "Live environment", SortPriority = 0)]
    public void LiveEnv() => Preferences.Current.SetInt(BackendService.Config.mEnvironmentPreference, 1);

    [DebugAction(ENVIRONMENT, "Development environment", SortPriority = 1)]
    public void DevEnv() => Preferences.Current.SetInt(BackendService.Config.mEnvironmentPreference, 0);

    [DebugAction(TESTING, "Start automation test", SortPriority = 0)]
    public void AutomationTestOn()
    {
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mBoolParam1 = true;
        para.mFloatParam1 = AUTOMATION_START_DELAY;
        para.mFloatParam2 = AUTOMATION_INTERVAL;
        para.mIntParam1 = AUTOMATION_WORDS;
        LuTools.BoardcastEvent(MsgType.AutomationTest, para);
    }

    /// <summary>Deletes every stored preference; each reader falls back to its own default afterwards.</summary>
    [DebugAction(TESTING, "Clear all preferences", SortPriority = 1)]
    public void ClearPlayerPrefs()
    {
        Preferences.Current.DeleteAll();
        Preferences.Current.Save();
    }

    /// <summary>
    /// For the voice module, every frame: in a development build with the override on, hands the override's
    /// factors to the voice changer's <paramref name="setParams"/>. Release builds never override.
    /// </summary>
    public bool ApplyVoiceOverride(Action<float, float>? setParams)
    {
        if (!App.IsDevelopmentBuild || !VoiceDebug || setParams is null)
            return false;
        setParams(Pitch, Formant);
        return true;
    }
}
