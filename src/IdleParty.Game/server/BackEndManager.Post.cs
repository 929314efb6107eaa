using System.Globalization;
using System.Text.Json;
using IdleParty.Backend.Client;
using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Server;

// The operator post box. Collecting a mail is paid exactly once even across a crash: the mail goes into the
// account row as pending before it is collected, and the row write that carries its goods takes it out again;
// a pending mail found at sign-in is collected again (the server pays a mail once) or, when the server says it
// was collected already, paid from what the row kept of it.
public partial class BackEndManager
{
    public const string STR_POSTLIST = "postList";
    public const string STR_POSTTITLE = "title";
    public const string STR_POSTCONTENT = "content";
    public const string STR_AUTHOR = "author";
    public const string STR_ITEMS = "items";
    public const string STR_INDATE = "inDate";
    public const string STR_POSTITEMS = "postItems";
    public const string STR_ITEM = "item";
    public const string STR_NID = "nId";
    public const string STR_ITEMCOUNT = "itemCount";
    public const string STR_NOITEMPOST = "아이템이 없는 우편";

    /// <summary>The most mails the post box lists.</summary>
    public const int PostListLimit = 100;

    /// <summary>Seconds between two background looks for new mail (the battle page's mark).</summary>
    public const double PostCheckSeconds = 30;

    /// <summary>The mail could not be collected; it stays in the post box.</summary>
    public const string STR_POST_RECEIVE_FAILED = "STR_NOTICE_POST_RECEIVE_FAILED";

    private bool _havePost;
    private Task<ServiceResult>? _postCheck;
    private double _nextPostCheck;

    /// <summary>
    /// Runs at the steps of a collect: "before" (the mail is pending in the row, not yet collected) and "after"
    /// (collected, its goods not yet in a written row). Tests stop the game there, as a crash would.
    /// </summary>
    internal Action<string>? CollectStepForTests;

    /// <summary>The mails not yet collected, newest first (at most 100), or null when the server gave no list.</summary>
    public List<PostInfo>? GetPostList()
    {
        if (_client is null) return null;
        var r = _client.GetPostList(PostListLimit);
        if (!r.IsSuccess || !r.Json.TryGetProperty(STR_POSTLIST, out var list) || list.ValueKind != JsonValueKind.Array)
        {
            if (!r.IsSuccess) Debug.LogWarning($"the post box could not be read ({r.StatusCode} {r.ErrorCode}: {r.Message})");
            return null;
        }
        var posts = new List<PostInfo>();
        foreach (var mail in list.EnumerateArray())
        {
            if (posts.Count >= PostListLimit) break;
            var info = new PostInfo
            {
                postTitle = Text(mail, STR_POSTTITLE), postContent = Text(mail, STR_POSTCONTENT),
                postAuthor = Text(mail, STR_AUTHOR), postIndate = Text(mail, STR_INDATE),
            };
            var items = Attachments(mail, STR_ITEMS);
            if (items.Count > 0) info._itemLIst = items;
            posts.Add(info);
        }
        _havePost = posts.Count > 0;
        return posts;
    }

    /// <summary>Whether mail is waiting (as last seen; a look runs in the background every half minute).</summary>
    public bool GetHavePost() => AccountLoaded && _havePost;

    /// <summary>
    /// Collects a mail and pays its attachments through the player-data facade. Returns the reward lines paid,
    /// or null when nothing was collected (the player has been told why).
    /// </summary>
    public List<Player.ItemInfo>? ReceivePostItem(PostInfo.PostType postType, string postIndate)
    {
        if (!AccountLoaded || _client is null || string.IsNullOrEmpty(postIndate)) return null;
        var record = R;
        var pending = record.pendingPost.FirstOrDefault(p => p.inDate == postIndate);
        if (pending == null)
        {
            // Asked afresh: a mail the list shows now is not collected yet, and only this copy can collect it (a
            // second sign-in ends this one), so a "collected already" answer later on can only be this collect's.
            var mail = GetPostList()?.FirstOrDefault(p => p.postIndate == postIndate);
            if (mail == null)
            {
                PlayerToasts.Current.Show(STR_POST_RECEIVE_FAILED);
                return null;
            }
            pending = new PendingPost { inDate = postIndate, items = (mail._itemLIst ?? new()).Select(i => (i.itemId, i.postItemCount)).ToList() };
            record.pendingPost.Add(pending);
            // The mail is in the row before it is collected: a crash from here on is settled at the next sign-in.
            if (!SaveData(CurrentStage()))
            {
                record.pendingPost.Remove(pending);
                if (!_sessionEnded) PlayerToasts.Current.Show(STR_POST_RECEIVE_FAILED);
                return null;
            }
        }
        var paid = Collect(pending);
        if (paid == null)
        {
            if (!_sessionEnded) PlayerToasts.Current.Show(STR_POST_RECEIVE_FAILED);
            return null;
        }
        SaveData(CurrentStage());
        RefreshHavePost();
        return paid;
    }

    /// <summary>At sign-in: every mail still pending is collected or paid from the row, once.</summary>
    private void ReconcilePendingPost()
    {
        var record = R;
        if (record.pendingPost.Count == 0) return;
        bool changed = false;
        foreach (var pending in record.pendingPost.ToList())
        {
            if (Collect(pending) != null) changed = true;
        }
        if (changed) SaveData(Math.Max(1, record.Stage.ToInt()));
    }

    /// <summary>
    /// Asks the server to collect a pending mail and pays it: what the server hands over, or, when it says the
    /// mail was collected already (by this account, before a crash), what the row kept of it. Null when the
    /// server could not be asked (the mail stays pending).
    /// </summary>
    private List<Player.ItemInfo>? Collect(PendingPost pending)
    {
        if (_client is not { } client) return null;
        CollectStepForTests?.Invoke("before");
        var r = client.ReceivePostItem(pending.inDate);
        List<(int, int)> items;
        if (r.IsSuccess) items = Attachments(r.Json, STR_POSTITEMS).Select(i => (i.itemId, i.postItemCount)).ToList();
        else if (r.StatusNumber == 409) items = pending.items;
        else if (r.StatusNumber == 404)
        {
            Debug.LogWarning($"the mail {pending.inDate} is no longer in the post box; nothing was paid for it");
            R.pendingPost.Remove(pending);
            return new List<Player.ItemInfo>();
        }
        else
        {
            Debug.LogWarning($"the mail {pending.inDate} could not be collected ({r.StatusCode} {r.ErrorCode}: {r.Message}); it stays pending");
            if (r.StatusNumber == 401) EndSession();
            return null;
        }
        CollectStepForTests?.Invoke("after");
        var lines = new List<Player.ItemInfo>();
        foreach (var (itemId, count) in items)
        {
            if (itemId == 0 || count == 0) continue;
            var row = DataManager.Instance.FindData<ItemData>(DataManager.KEY_ITEM, itemId);
            if (row == null)
            {
                Debug.LogWarning($"a mail brought item {itemId}, which the item table does not know; it was not paid");
                continue;
            }
            PlayerRules.AddItems(itemId, count);
            lines.Add(new Player.ItemInfo { id = itemId, count = count, grade = row._grade });
        }
        R.pendingPost.Remove(pending);
        return lines;
    }

    private int CurrentStage() =>
        GameManager.Instance is { IsStarted: true } gm && gm.Host == Host ? Math.Max(1, gm.m_stage) : Math.Max(1, R.Stage.ToInt());

    /// <summary>Looks for mail in the background now (after a collect, and every half minute).</summary>
    public void RefreshHavePost() => _nextPostCheck = 0;

    /// <summary>Once a frame: starts a background look for mail when due and takes its answer when it came.</summary>
    private void PollPost()
    {
        if (_postCheck is { IsCompleted: true } done)
        {
            _postCheck = null;
            var r = done.Result;
            if (r.IsSuccess && r.Json.TryGetProperty(STR_POSTLIST, out var list) && list.ValueKind == JsonValueKind.Array)
                _havePost = list.GetArrayLength() > 0;
        }
        if (_postCheck != null || !AccountLoaded || _client is null || Clock.RealtimeSinceStartup < _nextPostCheck) return;
        _nextPostCheck = Clock.RealtimeSinceStartup + PostCheckSeconds;
        var client = _client;
        _postCheck = Task.Run(() => client.GetPostList(1));
    }

    private static List<PostInfo.ItemInfo> Attachments(JsonElement owner, string name)
    {
        var items = new List<PostInfo.ItemInfo>();
        if (!owner.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array) return items;
        foreach (var entry in list.EnumerateArray())
        {
            // An entry without an item ("아이템이 없는 우편") carries nothing.
            if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty(STR_ITEM, out var item) || item.ValueKind != JsonValueKind.Object) continue;
            if (!item.TryGetProperty(STR_NID, out var nid)) continue;
            int id = nid.ValueKind switch
            {
                JsonValueKind.String when int.TryParse(nid.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) => n,
                JsonValueKind.Number when nid.TryGetInt32(out int n) => n,
                _ => 0,
            };
            int count = entry.TryGetProperty(STR_ITEMCOUNT, out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out int k) ? k : 0;
            if (id == 0) continue;
            items.Add(new PostInfo.ItemInfo { itemId = id, postItemCount = count });
        }
        return items;
    }

    private static string Text(JsonElement json, string name) =>
        json.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
