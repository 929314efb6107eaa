using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Util;

namespace IdleParty.Game.Flow;

/// <summary>
/// Keeps the stage camera above the living heroes: placed at once when a stage starts, then gliding a
/// fixed share of the remaining distance after every battle frame. Outside the battle it stands still.
/// </summary>
public class CameraManager : Component
{
    public const float DefaultMoveCameraVertical = 2f;

    private static CameraManager? _instance { get => HostSlot<CameraManager>.Get(); set => HostSlot<CameraManager>.Set(value); }
    public static CameraManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public Transform? _coinTarget;
    public Camera? _camera;
    public float _cameraRealWorldSize;
    public int _anchorType;
    public Vector2 _anchorPos;
    public float _moveSpeed = 5f;
    public Vector3 _offsetVect3 = new(0f, 14f, -12.5f);
    public float _moveCameraVertical = DefaultMoveCameraVertical;
    public Vector3 _targetPos = Vector3.Zero;
    /// <summary>How far ahead of its target point the camera looks, so the fight in front of the party sits mid-screen.</summary>
    public float _lookAhead = 4f;
    private Transform? _trans;

    private Transform Trans => _trans ??= (_camera is not null ? _camera.Transform : Transform);

    protected override void OnCreate()
    {
        _instance = this;
        Host.Scenes.KeepAcrossLoads(Object);
        _camera ??= Object.GetComponentInChildren<Camera>(true);
        Trans.Rotation = MathUtil.LookRotation(Vector3.Normalize(-_offsetVect3 + new Vector3(0, 0, _lookAhead)), Vector3.UnitY);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void SetTargetPos(Vector3 pos, bool immediately)
    {
        _targetPos = pos;
        if (immediately) Trans.Position = pos + _offsetVect3;
    }

    /// <summary>The battle frame's follow point (the glide happens after the frame).</summary>
    public void SetFollowTarget(Vector3 pos) => _targetPos = pos;

    protected override void OnLateUpdate()
    {
        var gm = GameManager.Instance;
        if (gm is null || !gm.IsBattleState()) return;
        Follow(Clock.DeltaTime);
    }

    /// <summary>Covers the share frame time × speed of the remaining distance (all of it from 1/speed on).</summary>
    public void Follow(float dt)
    {
        var f = Math.Clamp(dt * _moveSpeed, 0f, 1f);
        var p = Trans.Position;
        Trans.Position = p + (_targetPos + _offsetVect3 - p) * f;
    }
}
