using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Player;

namespace IdleParty.Game.Flow;

// Map choice and camera targets of the stage loop.
public partial class GameManager
{
    private readonly List<Map> _normalMaps = new();
    private readonly List<Map> _dungeonMaps = new();

    /// <summary>The normal stages' maps, in stage order.</summary>
    public IReadOnlyList<Map> _mapList => _normalMaps;
    /// <summary>The weapon dungeon's maps.</summary>
    public IReadOnlyList<Map> _wCoinMapList => _dungeonMaps;
    public int _mapIdx;

    /// <summary>Adds a map the stage scene built, to the normal stages or to the weapon dungeon.</summary>
    public void AddMap(Map map, InGameMode mode) => (mode == InGameMode.WeaponDungeon ? _dungeonMaps : _normalMaps).Add(map);

    private IReadOnlyList<Map>? CurrentMapList() => Player.GetInGameMode() switch
    {
        InGameMode.Normal => _mapList,
        InGameMode.WeaponDungeon => _wCoinMapList,
        _ => null,
    };

    public Map? GetCurMap()
    {
        var list = CurrentMapList();
        return list is not null && _mapIdx >= 0 && _mapIdx < list.Count ? list[_mapIdx] : null;
    }

    public Transform? GetCurMapTrans() => GetCurMap()?.Transform;

    public int GetCurMapCount() => CurrentMapList()?.Count ?? 0;

    public void SetMapActive()
    {
        var list = CurrentMapList();
        if (list is null) return;
        for (var i = 0; i < list.Count; i++) list[i]?.Object.SetActive(i == _mapIdx);
    }

    private static readonly Vector3 WorldDown = -Vector3.UnitY;

    /// <summary>The mean position of the living heroes, shifted down; false when none lives.</summary>
    public bool TryGetCharacterCenterPos(out Vector3 centre)
    {
        var sum = Vector3.Zero;
        var n = 0;
        foreach (var h in _heroList)
        {
            // Dead or inactive heroes are left out, so the follow point doesn't lag behind at a
            // fallen unit.
            if (h is null || h.IsDie() || !h.Object.ActiveInHierarchy) continue;
            sum += h.Transform.Position;
            n++;
        }
        var shift = WorldDown * (CameraManager.Instance?._moveCameraVertical ?? CameraManager.DefaultMoveCameraVertical);
        // The zero point given when nobody lives carries no shift; callers must check the result
        // before using it.
        centre = n == 0 ? Vector3.Zero : sum / n + shift;
        return n > 0;
    }

    /// <summary>The follow point of the party; the camera's current target when no hero lives.</summary>
    public Vector3 GetCharacterCenterPos() =>
        TryGetCharacterCenterPos(out var c) ? c : CameraManager.Instance?._targetPos ?? Vector3.Zero;

    public Vector3 GetMapHeroCenterPos()
    {
        var sum = Vector3.Zero;
        var n = 0;
        var points = GetCurMap()?.GetHeroSpawnPos();
        if (points is not null)
            foreach (var p in points)
            {
                if (p is null) continue;
                sum += p.Position;
                n++;
            }
        var shift = WorldDown * (CameraManager.Instance?._moveCameraVertical ?? CameraManager.DefaultMoveCameraVertical);
        // Without spawn points this is still the shift alone, so the camera keeps its vertical
        // offset around the world origin.
        return (n == 0 ? Vector3.Zero : sum / n) + shift;
    }
}
