using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Util;

namespace IdleParty.Game.Presentation;

/// <summary>
/// One effect description: an "EffectData" row seen through the names the effect code reads. The row is the one
/// source of the values; only the index (the row's own, else its key) and the flags read as bools are worked out.
/// </summary>
public class ReserveSource
{
    public ReserveSource(EffectData row)
    {
        Row = row;
        index = row.index != 0 ? row.index : row.nId;
    }

    public EffectData Row { get; }
    public int index { get; }
    public int skill => Row.skill;
    public int _skillId => Row._skillId;
    public int effectEvt => Row.effectEvt;
    public int target => Row.target;
    public int effectType => Row.effectType;
    public int attachSlot => Row.attachSlot;
    public string customAttachSlot => Row.customAttachSlot ?? "";
    public string prefabPath => Row.prefabPath ?? "";
    public bool changeScale => Row.changeScale == 1;
    public bool goStraight => Row.goStraight == 1;
    public int endHitEffect => Row.endHitEffect;
    public SceneObject? volatilePrefab;
    public bool showInfosToEditor = true;
}

/// <summary>The effect table in memory: one <see cref="ReserveSource"/> per effect index.</summary>
public class EffectInspector : Component
{
    private static EffectInspector? _instance { get => HostSlot<EffectInspector>.Get(); set => HostSlot<EffectInspector>.Set(value); }
    public static EffectInspector? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public SortedDictionary<int, ReserveSource> dicReserveSources = new();
    public List<EffectData> effectDatas = new();
    public string filePath = "Effect/";
    public string fileName = "EffectData";

    protected override void OnCreate()
    {
        // A second component gives way to a live holder; a destroyed holder counts as none, so a
        // newcomer can take over.
        if (Instance is not null && _instance != this)
        {
            Destroy(this);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate also ends up here, and it must not empty the slot of the component
        // that stayed.
        if (_instance == this) _instance = null;
    }

    /// <summary>Rebuilds the map from the effect table; a later row with the same index replaces an earlier one.</summary>
    public void Load()
    {
        effectDatas = DataManager.Instance.GetList<EffectData>(DataManager.KEY_EFFECT).ToList();
        dicReserveSources.Clear();
        foreach (var row in effectDatas)
        {
            var source = new ReserveSource(row);
            dicReserveSources[source.index] = source;
        }
    }

    public bool GetReserveSource(int idx, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out ReserveSource src) => dicReserveSources.TryGetValue(idx, out src);
}
