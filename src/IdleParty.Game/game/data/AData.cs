namespace IdleParty.Game.Data;

/// <summary>Base of every table record: a record knows its own key.</summary>
public abstract class AData
{
    /// <summary>The record's key, boxed: an int, a string or a <see cref="DoubleKey"/>.</summary>
    public abstract object GetKey();
}

/// <summary>A record keyed by one int id.</summary>
public abstract class ASingleKeyData_Int : AData
{
    public int _nId;

    public int nId => _nId;

    public override object GetKey() => _nId;
}

/// <summary>A record keyed by one string (compared ordinally).</summary>
public abstract class ASingleKeyData_String : AData
{
    public string _nId = "";

    public string nId => _nId;

    public override object GetKey() => _nId;
}

/// <summary>A record keyed by a pair of ints.</summary>
public abstract class ADoubleKeyData_Int_Int : AData
{
    public int id1;
    public int id2;

    public override object GetKey() => new DoubleKey(id1, id2);
}

/// <summary>Two boxed key parts; equal when both parts are equal by value.</summary>
public readonly struct DoubleKey : IEquatable<DoubleKey>
{
    public readonly object key1;
    public readonly object key2;

    public DoubleKey(object key1, object key2)
    {
        this.key1 = key1;
        this.key2 = key2;
    }

    public bool Equals(DoubleKey other) => Equals(key1, other.key1) && Equals(key2, other.key2);

    public override bool Equals(object? obj) => obj is DoubleKey other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(key1, key2);

    public override string ToString() => $"({key1}, {key2})";
}
