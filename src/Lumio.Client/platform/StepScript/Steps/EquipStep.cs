using Lumio.Client;
using Msg;
using UserData;

namespace Platform.StepScript.Steps;

/// <summary>
/// "equip ITEM": equips a catalog item (an avatar or a prop) as the selection screen would, and waits up to
/// 20 s until the user's data names it.
/// </summary>
public sealed class EquipStep(int line, string text, string item) : ScriptStep(line, text)
{
    public const float WAIT_SECONDS = 20;

    private bool mPosted;

    public string Item { get; } = item;

    public override StepStatus Tick(StepContext context)
    {
        if (!mPosted)
        {
            if (Catalog.CatalogMgr.Inst()?.GetItem(Item) is null)
                return context.Elapsed < WAIT_SECONDS ? StepStatus.Running : StepStatus.Fail("no catalog item " + Item);
            var para = LuTools.GetMsgParam();
            if (para is null)
                return StepStatus.Fail("no message bus");
            para.mStringParam1 = Item;
            LuTools.BoardcastEvent(MsgType.TryEquip, para);
            mPosted = true;
        }
        var data = UserDataMgr.Inst();
        var me = LuTools.GetMyGuid();
        if (data is not null && (data.GetUserDataString(me, UserDataType.Prop) == Item || data.GetUserDataString(me, UserDataType.Avatar) == Item))
            return StepStatus.Ok;
        return context.Elapsed < WAIT_SECONDS ? StepStatus.Running : StepStatus.Fail(Item + " not equipped in " + WAIT_SECONDS + " s");
    }
}
