using System.Collections;

namespace IdleParty.Game.Util;

/// <summary>A table of key → value where the first value stored under a key stays.</summary>
public class csHashTableDic
{
    public Hashtable listTable = new();

    /// <summary>Stores the value only when the key is absent.</summary>
    public void Add(object key_, object data_)
    {
        if (key_ == null || listTable.ContainsKey(key_)) return;
        listTable.Add(key_, data_);
    }

    /// <summary>The value of the key, or null when absent. <paramref name="name"/> only labels the lookup.</summary>
    public object? Get(string name, object? key_) => key_ == null ? null : listTable[key_];

    public bool ContainKey(object key) => key != null && listTable.ContainsKey(key);

    public Hashtable GetTable() => listTable;

    public void Claer() => listTable.Clear();
}
