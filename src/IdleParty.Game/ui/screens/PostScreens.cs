using System.Globalization;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Localization;
using IdleParty.Game.Player;
using IdleParty.Game.Server;
using IdleParty.Game.Ui.Framework;

namespace IdleParty.Game.Ui.Screens;

/// <summary>The operator post box: the mails not yet collected, newest first; a tap opens one.</summary>
public class PostPopup : Popup
{
    public const string STR_NO_POST = "우편이 없습니다.";

    /// <summary>A list to show instead of the server's (the post box opened by name, without a sign-in).</summary>
    public class Param { public List<PostInfo>? posts; }

    public PostScroller? _postScroller;
    public SceneObject? _emptyLabel;
    private List<PostInfo>? _given;

    public override EUiPopup GetPopupType() => EUiPopup.PostPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        BoostButtons.Bind(this, "Button_Close", OnBtnBack);
    }

    public override void Init(object[] param)
    {
        _given = ParamOf<Param>(param)?.posts;
        Reload();
    }

    /// <summary>The list is read again when the mail popup closes asking for it (after a collect).</summary>
    public override void ResumeForPopup(EUiPopup eUiPopup, bool updateAll)
    {
        if (eUiPopup == EUiPopup.PostContentPopup && updateAll) Reload();
    }

    public void Reload()
    {
        _postScroller?.Load(_given);
        _emptyLabel?.SetActive((_postScroller?._itemList.Count ?? 0) == 0);
    }
}

/// <summary>The post box's list of mails.</summary>
public class PostScroller : Component
{
    public LoopScrollRect? _scroll;
    // Wired by its template, which runs before the component's first step.
    public string CellTemplate = null!;
    public List<PostInfo> _itemList = new();

    /// <summary>Reads the post list (an absent list shows as empty) and fills the cells again.</summary>
    public void Load(List<PostInfo>? given = null)
    {
        _itemList = given ?? BackEndManager.Instance?.GetPostList() ?? new List<PostInfo>();
        if (_scroll is null) return;
        _scroll.DataSource ??= new LoopScrollDataSource((cell, i) =>
            cell.Object.GetComponent<PostCell>()?.ScrollCellContent(i < _itemList.Count ? _itemList[i] : null, i));
        _scroll.CellTemplate = CellTemplate;
        _scroll.TotalCount = _itemList.Count;
        _scroll.RefillCells();
    }
}

/// <summary>One mail in the post box: title, text, sender and date; a tap opens the mail.</summary>
public class PostCell : Icon
{
    public UiText? _titleLable, _contetLable, _senderable, _dateLable;
    public SceneObject? _itemMark;
    public PostInfo? _info;
    public int _cellIndex;

    public void ScrollCellContent(PostInfo? info, int index)
    {
        BindOnce(Object.GetComponent<Button>(), OnClickCell);
        _cellIndex = index;
        _info = info;
        if (info is null) return;
        if (_titleLable is not null) _titleLable.Text = info.postTitle;
        if (_contetLable is not null) _contetLable.Text = info.postContent;
        if (_senderable is not null) _senderable.Text = info.postAuthor;
        if (_dateLable is not null) _dateLable.Text = PostTexts.Date(info.postIndate);
        _itemMark?.SetActive(info._itemLIst is { Count: > 0 });
    }

    public void OnClickCell()
    {
        if (_info is null) return;
        UiManager.Instance?.Push(EUiPopup.PostContentPopup, new object[] { new PostContentPopup.Param { _postInfo = _info.Clone() } });
    }
}

/// <summary>One mail: its texts and attachments, and the button that collects them.</summary>
public class PostContentPopup : Popup
{
    public class Param { public PostInfo? _postInfo; }

    public UiText? _title, _content, _sender, _date;
    public PostItemScroller? _postItemScroller;
    public SceneObject? _noItemLabel;
    public Param? _param;

    public override EUiPopup GetPopupType() => EUiPopup.PostContentPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        BoostButtons.Bind(this, "Button_Close", OnBtnBack);
        BoostButtons.Bind(this, "Button_Receive", OnClickReceive);
    }

    public override void Init(object[] param)
    {
        _param = ParamOf<Param>(param) ?? new Param { _postInfo = new PostInfo() };
        var info = _param._postInfo ?? new PostInfo();
        if (_title is not null) _title.Text = info.postTitle;
        if (_content is not null) _content.Text = info.postContent;
        if (_sender is not null) _sender.Text = info.postAuthor;
        if (_date is not null) _date.Text = PostTexts.Date(info.postIndate);
        _postItemScroller?.Load(info._itemLIst);
        _noItemLabel?.SetActive(info._itemLIst is not { Count: > 0 });
    }

    /// <summary>Collects the mail, closes asking the post box to refresh, and shows what it paid.</summary>
    public void OnClickReceive()
    {
        var key = _param?._postInfo?.postIndate;
        var paid = key is null ? null : BackEndManager.Instance?.ReceivePostItem(PostInfo.PostType.Admin, key);
        OnBtnBackUpdate();
        InGamePage.Instance?.UpdateNotifyBean();
        if (paid is { Count: > 0 })
            UiManager.Instance?.Push(EUiPopup.ReceiveItemPopup, new object[] { new RecevieItemPopup.Param { itemInfos = paid } });
    }
}

/// <summary>The attachments of one mail.</summary>
public class PostItemScroller : Component
{
    public LoopScrollRect? _scroll;
    // Wired by its template, which runs before the component's first step.
    public string CellTemplate = null!;
    public List<PostInfo.ItemInfo> _itemList = new();

    public void Load(List<PostInfo.ItemInfo>? items)
    {
        _itemList = items ?? new List<PostInfo.ItemInfo>();
        if (_scroll is null) return;
        _scroll.DataSource ??= new LoopScrollDataSource((cell, i) =>
            cell.Object.GetComponent<PostItemCell>()?.ScrollCellContent(i < _itemList.Count ? _itemList[i] : null, i));
        _scroll.CellTemplate = CellTemplate;
        _scroll.TotalCount = _itemList.Count;
        _scroll.RefillCells();
    }
}

/// <summary>One attachment: the item's icon, name and count.</summary>
public class PostItemCell : Icon
{
    public UiText? _itemCountLable, _itemNameLable;
    public ImageAtlasSetter? _imageAtlasSetter;
    public PostInfo.ItemInfo? _info;
    public int _cellIndex;

    public void ScrollCellContent(PostInfo.ItemInfo? info, int index)
    {
        _cellIndex = index;
        _info = info;
        if (info is null) return;
        if (_itemCountLable is not null) _itemCountLable.Text = info.postItemCount.ToString(CultureInfo.InvariantCulture);
        var row = DataManager.Instance.FindData<ItemData>(DataManager.KEY_ITEM, info.itemId);
        if (row is not null) _imageAtlasSetter?.SetImage(row._iconName);
        if (_itemNameLable is not null) _itemNameLable.Text = row is null ? info.itemId.ToString(CultureInfo.InvariantCulture) : LocalizeText.Get(row._name);
    }
}

internal static class PostTexts
{
    /// <summary>A mail's key is its sending time: shown as date and minute when it reads as one, else as it is.</summary>
    public static string Date(string? key) =>
        DateTimeOffset.TryParse(key, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)
            ? at.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)
            : key ?? "";
}

/// <summary>Sample mail for the post screens opened by name (screen previews and screenshots).</summary>
internal static class PostSamples
{
    public static List<PostInfo> Mails()
    {
        var chest = DataManager.Instance.GetList<ItemData>(DataManager.KEY_ITEM).FirstOrDefault(i => i._category == (int)ItemKind.Chest);
        var gold = DataManager.Instance.GetList<ItemData>(DataManager.KEY_ITEM).FirstOrDefault(i => i._category == (int)ItemKind.Gold);
        var gem = DataManager.Instance.GetList<ItemData>(DataManager.KEY_ITEM).FirstOrDefault(i => i._category == (int)ItemKind.Gem);
        var gifts = new List<PostInfo.ItemInfo>();
        if (gold is not null) gifts.Add(new PostInfo.ItemInfo { itemId = gold.nId, postItemCount = 5000 });
        if (chest is not null) gifts.Add(new PostInfo.ItemInfo { itemId = chest.nId, postItemCount = 2 });
        if (gem is not null) gifts.Add(new PostInfo.ItemInfo { itemId = gem.nId, postItemCount = 300 });
        return new List<PostInfo>
        {
            new()
            {
                postTitle = LocalizeText.Get("점검 보상"),
                postContent = LocalizeText.Get("점검 시간 동안 기다려 주셔서 감사합니다. 작은 선물을 보내 드립니다."),
                postAuthor = "GM", postIndate = "2027-01-03T09:30:00.000Z", _itemLIst = gifts,
            },
            new()
            {
                postTitle = LocalizeText.Get("새해 인사"),
                postContent = LocalizeText.Get("올해도 즐거운 모험 되세요!"),
                postAuthor = "GM", postIndate = "2027-01-01T00:00:00.000Z",
            },
            // An operator writes in whatever scripts they like: the mail is shown as sent, every letter drawn.
            new()
            {
                postTitle = "Event · อีเวนต์ · 이벤트",
                postContent = "Привет! สวัสดี! 안녕하세요! こんにちは!",
                postAuthor = "GM", postIndate = "2026-12-31T12:00:00.000Z",
            },
        };
    }
}
