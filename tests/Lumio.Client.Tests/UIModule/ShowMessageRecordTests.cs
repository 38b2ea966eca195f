/*
 * Checks how LuTools.ShowMessage packs its arguments into an OpenDialog message, by listening on a
 * running message bus and reading the record's fields.
 */
using Lumio.Client.Tests.Core;
using Msg;
using UI;

namespace Lumio.Client.Tests.UIModule;

public sealed class ShowMessageRecordTests : IDisposable
{
    private readonly SpineHost mHost = new();

    public void Dispose() => mHost.Dispose();

    // Translation and vibration travel in two flags of the record: each must reach its own.
    [Theory]
    [InlineData(true, false, 2f)]
    [InlineData(false, true, 0.5f)]
    public void A_message_record_keeps_translation_vibration_and_life_time_apart(bool translate, bool haptic, float lifeTime)
    {
        SpineHost.StartBus();
        var seen = new List<(DialogType, string?, bool, bool, float)>();
        // Copies the values during delivery, so the check does not depend on the record
        // afterwards.
        LuTools.RegistListener(MsgType.OpenDialog, p =>
            seen.Add(((DialogType)p.mIntParam1, p.mStringParam1, p.mBoolParam1, p.mBoolParam2, p.mFloatParam1)));

        // The two flags differ in both rows, so swapping them would fail.
        LuTools.ShowMessage("Hi", translate, lifeTime, haptic);

        Assert.Equal([(DialogType.Message, "Hi", translate, haptic, lifeTime)], seen);
    }
}
