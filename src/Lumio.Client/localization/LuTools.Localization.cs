using Localization;

namespace Lumio.Client;

public static partial class LuTools
{
    /// <summary>The localization module's dirty-word check: true when <paramref name="content"/> may be used.</summary>
    public static bool CheckDirtyWord(string? content) => LocalizationMgr.Inst()?.CheckDirtyWord(content) ?? true;
}
