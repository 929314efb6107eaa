/*
 * Turns the effect table's rows into objects and answers lookups by effect index. Load reads the
 * rows from DataManager and refills the sorted map, and GetReserveSource reads only that map, so
 * lookups find nothing until Load has run. One live component at a time holds the host slot and is
 * reached through Instance.
 */
using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Util;

namespace IdleParty.Game.Presentation;

/// <summary>One effect description, built from an "EffectData" row.</summary>
public class ReserveSource
{
    public int index;
    public int skill;
    public int _skillId;
    public int effectEvt;
    public int target;
    public int effectType;
    public int attachSlot;
    public string customAttachSlot = "";
    public string prefabPath = "";
    public bool changeScale = true;
    public bool goStraight;
    public int endHitEffect;
    public SceneObject volatilePrefab;
    public bool showInfosToEditor = true;
}

/// <summary>The effect table in memory: one <see cref="ReserveSource"/> per effect index.</summary>
public class EffectInspector : Component
{
    public static EffectInspector _instance { get => HostSlot<EffectInspector>.Get(); set => HostSlot<EffectInspector>.Set(value); }
    /// <summary>
    /// Reads as null once the holder is destroyed, even if the slot still refers to it.
    /// </summary>
    public static EffectInspector Instance => _instance is { IsDestroyed: false } ? _instance : null;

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
            // Index 0 counts as unset: a row with index 0 and nId 12 is stored under 12.
            var index = row.index != 0 ? row.index : row.nId;
            // The two flags are true only for exactly 1, so a changeScale of 0 or 2 gives false
            // despite the field's default of true.
            dicReserveSources[index] = new ReserveSource
            {
                index = index,
                skill = row.skill,
                _skillId = row._skillId,
                effectEvt = row.effectEvt,
                target = row.target,
                effectType = row.effectType,
                attachSlot = row.attachSlot,
                customAttachSlot = row.customAttachSlot ?? "",
                prefabPath = row.prefabPath ?? "",
                changeScale = row.changeScale == 1,
                goStraight = row.goStraight == 1,
                endHitEffect = row.endHitEffect,
            };
        }
    }

    public bool GetReserveSource(int idx, out ReserveSource src) => dicReserveSources.TryGetValue(idx, out src);
}
