/*
 * Builds the news list anew each time the dialog opens. Init clears the old rows, walks the title
 * data backwards and fills a pooled copy of the template for each record whose body ContentOf can
 * read.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumio.Client;
using Msg;
using TitleData;

namespace UI;

/// <summary>The title news, newest (last delivered) first; a record without a readable body is left out.</summary>
public sealed class NewsController : BaseController<NewsModel, NewsView>
{
    public const string CONTENT_MEMBER = "Content";

    private readonly Action mOnCloseClick;

    public NewsController()
    {
        mOnCloseClick = OnCloseClick;
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        if (mView?.mParent is not { } parent)
            return;
        // Cleared before the next checks, so old rows disappear even when there is no template or
        // title data.
        LuTools.ClearChildrens(parent);
        if (mView.mItem is not { } template || TitleDataMgr.Inst() is not { } titleData)
            return;
        // With three records the order is 2, 1, 0; SetAsLastSibling puts each row below the one
        // before, so the last record ends up on top.
        for (var i = titleData.GetNewsCount() - 1; i >= 0; i--)
        {
            if (titleData.GetNews(i) is not { } news || ContentOf(news.Body) is not { } content)
                continue;
            if (LuTools.InstPrefabFromPool(template.GameObject) is not { } inst)
                continue;
            LuTools.AttachParent(inst.Transform, parent, true);
            inst.Transform.SetAsLastSibling();
            inst.SetActive(true);
            inst.GetComponent<NewsItemMono>()?.Init(news.Title, content,
                news.Timestamp.LocalDateTime.ToString("g", CultureInfo.CurrentCulture));
        }
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mCloseBtn, mOnCloseClick);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mCloseBtn, mOnCloseClick);
    }

    /// <summary>
    /// Returns null unless the body is a JSON object whose Content is a string: {"Content":5} is
    /// skipped, while {"Content":""} still gives a row.
    /// </summary>
    private static string? ContentOf(string body) =>
        LuTools.DeserializeObject(body) is JsonObject json && json[CONTENT_MEMBER] is JsonValue value
        && value.TryGetValue<string>(out var content) ? content : null;

    private static void OnCloseClick() => LuTools.CloseDialog(DialogType.News);
}
