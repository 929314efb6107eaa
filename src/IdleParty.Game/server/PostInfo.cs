namespace IdleParty.Game.Server;

/// <summary>One operator mail: title, text, sender, its key (also shown as its date) and its attachments.</summary>
public class PostInfo
{
    /// <summary>Kinds of mail; operator mail is the only one.</summary>
    public enum PostType { Admin = 0 }

    /// <summary>One attachment: an item-table id and how many.</summary>
    public class ItemInfo
    {
        public int itemId;
        public int postItemCount;

        public ItemInfo Clone() => (ItemInfo)MemberwiseClone();
    }

    public int _id;
    public int _count;
    public string postTitle = "";
    public string postContent = "";
    public string postAuthor = "";
    /// <summary>The mail's key on the server, shown as its date.</summary>
    public string postIndate = "";
    /// <summary>The attachments; null when the mail has none.</summary>
    public List<ItemInfo>? _itemLIst;

    public PostInfo Clone()
    {
        var copy = (PostInfo)MemberwiseClone();
        copy._itemLIst = _itemLIst?.Select(i => i.Clone()).ToList();
        return copy;
    }
}
