/*
 * Holds widget components for icons, 3-D model views, a snapping carousel, fitted labels, drag
 * tracking and timed events. The model view is a chain: AddView puts an image, a camera, a
 * RenderTextureSetter and a UIModelSetter on one widget, and the texture setter later asks
 * RenderTextureMng for a texture, or builds its own when no manager is registered, and links it to
 * camera and image. In the carousel, a release or a button only chooses the target; the physics
 * step moves the list there and reports the index.
 */
using System.Collections;
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Framework;

/// <summary>Shows a sprite by name on the image of its object (icons of every screen).</summary>
public class ImageAtlasSetter : Component
{
    private Image _img1;
    /// <summary>
    /// Looked up on first use and kept; while no Image is found the lookup runs again on each
    /// access, so one added later is still picked up.
    /// </summary>
    public Image img1 => _img1 ??= Object.GetComponent<Image>();

    public void SetImage(string resName)
    {
        if (img1 == null) return;
        // Undoes Reset, which hides the icon by making it clear; without this a new sprite would
        // stay invisible.
        img1.Color = UiColor.White;
        img1.Sprite = UiManager.Instance != null ? UiManager.Instance.GetSprite(resName) : UiAtlases.GetSprite(resName);
    }

    public void SetImage(ESpriteAltars atlas, string spriteName)
    {
        if (img1 == null) return;
        img1.Color = UiColor.White;
        var a = UiManager.Instance != null ? UiManager.Instance.GetAtlas(atlas) : UiAtlases.Get(atlas);
        // A missing atlas clears the sprite instead of leaving the previous icon on show.
        img1.Sprite = a?.GetSprite(spriteName);
    }

    public void Reset() { if (img1 != null) img1.Color = UiColor.Clear; }
}

/// <summary>Shows a 3-D model (a hero of a panel) under <see cref="_posParent"/>; the view reaches the widget through a render texture.</summary>
public class UIModelSetter : Component
{
    public Transform _posParent;
    public SceneObject _model;
    /// <summary>Spawns so far (a model already shown is not spawned again).</summary>
    public int SpawnCount { get; private set; }

    protected override void OnBegin()
    {
        _posParent ??= Transform;
        if (Object.GetComponent<Camera>() is { } cam) cam.OrthographicSize = UiManager.conventResolutionRatio2.X * 1.07f;
    }

    protected override void OnLateUpdate()
    {
        // The camera's view is stretched over this widget: it takes the widget's shape so the model keeps its proportions.
        if (Transform is not RectTransform rt || Object.GetComponent<Camera>() is not { } cam) return;
        var size = rt.Size;
        // A collapsed widget has no usable shape, so the camera keeps the pixel size it had.
        if (size.X < 1 || size.Y < 1) return;
        // The render texture is square, so a 300 x 600 widget is seen at 1:2, squeezed into the
        // square and stretched back by the raw image.
        cam.PixelWidth = (int)MathF.Round(size.X);
        cam.PixelHeight = (int)MathF.Round(size.Y);
    }

    /// <summary>
    /// Makes a widget show the models placed under it: a camera on the UI layer that draws the widget's own
    /// tree into a render texture, redrawn every frame (the model moves) and shown by a raw image on the widget.
    /// </summary>
    public static UIModelSetter AddView(SceneObject widget, ESize textureSize = ESize.LowSize256, float fieldOfView = 26f)
    {
        // Only the RawImage is reused; the camera and the two setters are added on every call, so
        // call this once per widget.
        var view = widget.GetComponent<RawImage>() ?? widget.AddComponent<RawImage>();
        view.RaycastTarget = false;
        var cam = widget.AddComponent<Camera>();
        cam.CullingMask = 1 << Layers.UI;
        cam.FieldOfView = fieldOfView;
        // Zero alpha lets whatever lies behind the widget show around the model.
        cam.BackgroundColor = Vector4.Zero;
        var setter = widget.AddComponent<RenderTextureSetter>();
        // The setter reads these fields in OnBegin, so they must be set before that runs. A
        // temporary texture gives this view one of its own instead of the shared one.
        setter.UseType = EUseType.TempTexture;
        setter.TextureSize = textureSize;
        setter.TargetTexture = view;
        setter.TargetCamera = cam;
        setter.RenderEveryFrame = true;
        var models = widget.AddComponent<UIModelSetter>();
        models._posParent = widget.Transform;
        return models;
    }

    public void SetModel(string path, string name)
    {
        _posParent ??= Transform;
        // The name alone identifies the model on show: a request with the same name spawns
        // nothing, whatever its path, unless the model is no longer alive.
        if (_model != null && _model.IsAlive && _model.Name == name) return;
        if (_model != null) Host.Pool.Despawn(_model);
        _model = Host.Pool.Spawn(path, name, _posParent);
        SpawnCount++;
        // The early return above compares this name, so it has to be the requested one and not
        // whatever the spawned object came with.
        _model.Name = name;
        // Clears any pose the spawned object arrives with, so it sits at the parent's origin,
        // unturned and at its parent's scale.
        _model.Transform.LocalPosition = Vector3.Zero;
        _model.Transform.LocalRotation = Quaternion.Identity;
        _model.Transform.LocalScale = Vector3.One;
    }
}

public enum EUseType { ReuseTexture = 0, TempTexture = 1 }
/// <summary>
/// Each value is the side of the square texture in pixels and is cast straight to int, so a new
/// member needs its real size as its value.
/// </summary>
public enum ESize { LessLowSize128 = 128, LowSize256 = 256, MediumSize512 = 512, HighSize1024 = 1024 }
public enum EAntiAlSize { None = 1, LowSize2 = 2, MediumSize4 = 4, HighSize8 = 8 }

/// <summary>Hands out render textures: a new one each time, or one shared texture kept for reuse.</summary>
public class RenderTextureMng : Component
{
    /// <summary>
    /// Kept in a slot of the engine host rather than a plain static field, so each host has its own
    /// manager.
    /// </summary>
    public static RenderTextureMng Currrent { get => HostSlot<RenderTextureMng>.Get(); set => HostSlot<RenderTextureMng>.Set(value); }
    public const int MRenderTextureFormat = 0;
    public const int Depth = 24;
    public RenderTexture _reuseRenderTexture;

    protected override void OnCreate() => Currrent = this;
    /// <summary>
    /// Clears the slot only while this manager is the registered one, so destroying an old manager
    /// does not unregister its successor.
    /// </summary>
    protected override void OnDestroy() { if (Currrent == this) Currrent = null; }

    /// <summary>
    /// A temporary request gets a fresh texture that the manager keeps no reference to. A reuse
    /// request gets the kept texture while it is unreleased and matches in size and anti-aliasing;
    /// otherwise the kept one is released first. Asking for 1024 after 512 therefore ends the 512
    /// texture for anyone still showing it.
    /// </summary>
    public RenderTexture GetTexture(EUseType useType, ESize size, EAntiAlSize antiAlias)
    {
        if (useType == EUseType.TempTexture) return Make(size, antiAlias);
        if (_reuseRenderTexture != null && !_reuseRenderTexture.IsReleased &&
            _reuseRenderTexture.Width == (int)size && _reuseRenderTexture.AntiAliasing == (int)antiAlias)
            return _reuseRenderTexture;
        _reuseRenderTexture?.Release();
        return _reuseRenderTexture = Make(size, antiAlias);
    }

    private static RenderTexture Make(ESize size, EAntiAlSize aa)
    {
        var t = new RenderTexture((int)size, (int)size, Depth, (int)aa);
        t.Create();
        return t;
    }

    public void DestroyReUseRenderTexture()
    {
        _reuseRenderTexture?.Release();
        _reuseRenderTexture = null;
    }
}

/// <summary>Gives a raw image a render texture and has the camera draw into it once.</summary>
public class RenderTextureSetter : Component
{
    public ESize TextureSize = ESize.LowSize256;
    public EAntiAlSize AntiAlSize = EAntiAlSize.None;
    public EUseType UseType;
    public RawImage TargetTexture;
    public object TargetCamera;
    /// <summary>Draws the texture's content when no camera is set (device drawing calls).</summary>
    public Action<RenderTexture> Content;
    /// <summary>Redraws the view every frame (a moving model) instead of once.</summary>
    public bool RenderEveryFrame;

    protected override void OnBegin()
    {
        if (UseType != EUseType.TempTexture) return;
        // A render texture already on the image is left in place and no new one is made.
        if (TargetTexture != null && TargetTexture.Texture is RenderTexture) return;
        Use(RenderTextureMng.Currrent?.GetTexture(EUseType.TempTexture, TextureSize, AntiAlSize)
            ?? new RenderTexture((int)TextureSize, (int)TextureSize, RenderTextureMng.Depth, (int)AntiAlSize));
    }

    /// <summary>
    /// Asks again on each activation, so a shared texture released or replaced while this object
    /// was off is picked up anew. TextureSize and AntiAlSize play no part here: the request is
    /// fixed at 1024 without anti-aliasing.
    /// </summary>
    protected override void OnEnable()
    {
        if (UseType != EUseType.ReuseTexture) return;
        Use(RenderTextureMng.Currrent?.GetTexture(EUseType.ReuseTexture, ESize.HighSize1024, EAntiAlSize.None)
            ?? new RenderTexture(1024, 1024));
    }

    /// <summary>
    /// Camera, content and redraw flag are set before RequestRender, so the requested draw already
    /// has its source.
    /// </summary>
    private void Use(RenderTexture rt)
    {
        rt.SourceCamera = TargetCamera;
        if (TargetCamera is Camera cam) cam.TargetTexture = rt;
        if (Content != null) rt.Content = Content;
        if (RenderEveryFrame) rt.RenderEveryFrame = true;
        rt.RequestRender();
        if (TargetTexture != null) TargetTexture.Texture = rt;
    }
}

/// <summary>Uv rectangles of a raw image that shows part of a full-screen (1080 x 1920) render.</summary>
public class RawImageUv : Component
{
    private RectTransform __canvasRect;
    public RectTransform _canvasRect => __canvasRect ??= Object.GetComponentInParent<Canvas>()?.RectTransform;

    private RawImage Raw => Object.GetComponent<RawImage>();

    /// <summary>
    /// Takes the widget's size as a share of 1080 x 1920 and centres that window in the picture: a
    /// 540 x 960 widget gets a width and height of 0.5 at offset 0.25.
    /// </summary>
    public void Execute()
    {
        var size = (Transform as RectTransform)?.Size ?? Vector2.Zero;
        var w = size.X / 1080f; var h = size.Y / 1920f;
        if (Raw != null) Raw.UvRect = new Rect((1 - w) / 2, (1 - h) / 2, w, h);
    }

    /// <summary>
    /// Here h is the share of the 1920 height that the widget does not cover. The larger of w and h
    /// is then raised to 1 with their ratio kept: a 270 x 960 widget goes from 0.25 and 0.5 to 0.5
    /// and 1.
    /// </summary>
    public void Execute2()
    {
        var size = (Transform as RectTransform)?.Size ?? Vector2.Zero;
        var w = size.X / 1080f; var h = 1 - size.Y / 1920f;
        if (w == h) { w = 1; h = 1; }
        else if (w > h) { h /= w; w = 1; }
        else { w /= h; h = 1; }
        if (Raw != null) Raw.UvRect = new Rect((1 - w) / 2, h / 2, w, h);
    }

    public void Reset() { if (Raw != null) Raw.UvRect = new Rect(0.5f, 0.5f, 1, 1); }
}

/// <summary>Widens a camera's view with the screen width against the 720 reference.</summary>
public class RenderCamera : Component
{
    public Camera _camera;
    public float _defaultWidth = 720;
    public float _defaultSize;

    protected override void OnBegin()
    {
        _camera ??= Object.GetComponent<Camera>();
        if (_camera == null) return;
        // A screen 1080 wide gives k = 1.5, so an orthographic size of 5 becomes 7.5 while
        // _defaultSize keeps the 5. The factor is worked out only here, so a later change of
        // screen width needs its own handling.
        var k = UiSystem.Of(Host).ScreenSize.X / _defaultWidth;
        if (_camera.Orthographic) { _defaultSize = _camera.OrthographicSize; _camera.OrthographicSize = _defaultSize * k; }
        else { _defaultSize = _camera.FieldOfView; _camera.FieldOfView = _defaultSize * k; }
    }
}

/// <summary>Sizes its rectangle to the screen.</summary>
public class UiSetScreen : Component
{
    private RectTransform _rt;
    public RectTransform Rt => _rt ??= Transform as RectTransform;
    protected override void OnBegin() => ReSize();
    /// <summary>
    /// Runs by itself only at the start; call it again after the screen size changes. Without a
    /// RectTransform it does nothing.
    /// </summary>
    public void ReSize() => Rt?.SetSize(UiSystem.Of(Host).ScreenSize);
}

/// <summary>
/// A carousel over a horizontal recycling list: a released drag snaps to the nearest item; left and
/// right buttons step one item; the reached index is reported.
/// </summary>
public class ScrollRectCenterOn : Component, IBeginDragHandler, IEndDragHandler
{
    public Action<int> returnIndex;
    public LoopScrollRect _loopScroll;
    public float speed = 3;
    private GridLayoutGroup __gridLayout;
    public GridLayoutGroup _gridLayout => __gridLayout ??= Object.GetComponentInChildren<GridLayoutGroup>(true);
    public int _childCount;
    /// <summary>
    /// Offsets of the items as positive whole units: a step of 310 gives 0, 310, 620. The content
    /// is placed at the negative of these.
    /// </summary>
    public List<int> childPos = new();
    /// <summary>
    /// True while the physics step glides toward near. A new drag clears it, so an interrupted snap
    /// reports no index.
    /// </summary>
    public bool snaping;
    public Vector2 near;
    /// <summary>
    /// The item last chosen, already set while the list is still gliding to it; returnIndex passes
    /// it on at arrival.
    /// </summary>
    public int index;

    protected override void OnCreate() => _loopScroll ??= Object.GetComponent<LoopScrollRect>();
    protected override void OnEnable() => index = 0;

    private float StepWidth => _gridLayout != null ? _gridLayout.CellSize.X + _gridLayout.Spacing.X
        : _loopScroll != null ? _loopScroll.CellSize.X + _loopScroll.Spacing : 0;

    /// <summary>
    /// Called before childPos is read. The offsets are worked out again only when the list is empty
    /// or the item count has changed, so a new cell size or spacing alone does not refresh them.
    /// </summary>
    private void RebuildOffsets()
    {
        var count = _loopScroll?.TotalCount ?? 0;
        if (childPos.Count != 0 && count == _childCount) return;
        _childCount = count;
        childPos.Clear();
        var step = StepWidth;
        for (var i = 0; i < count; i++) childPos.Add((int)(i * step));
    }

    private RectTransform ContentRt => _loopScroll?.Content;

    public void OnBeginDrag(PointerEventData e) => snaping = false;

    public void OnEndDrag(PointerEventData e)
    {
        RebuildOffsets();
        if (ContentRt == null || childPos.Count == 0) return;
        // The content moves to negative x, so the absolute value is compared with the positive
        // offsets. At x = -480 and a step of 310 the distances are 480, 170 and 140, and item 2
        // wins; a tie keeps the lower index.
        var x = MathF.Abs(ContentRt.AnchoredPosition.X);
        var best = 9.9999e7f;
        var found = 0;
        for (var i = 0; i < childPos.Count; i++)
        {
            var d = MathF.Abs(x - childPos[i]);
            if (d < best) { best = d; found = i; }
        }
        SnapTo(found);
    }

    /// <summary>
    /// Steps from the chosen index, not from where the content stands, so two quick presses move
    /// the target two items. At either end the clamp picks the same item again, and its index is
    /// reported again.
    /// </summary>
    public void DoLeft() { RebuildOffsets(); if (childPos.Count > 0) SnapTo(Math.Clamp(index - 1, 0, childPos.Count - 1)); }
    public void DoRight() { RebuildOffsets(); if (childPos.Count > 0) SnapTo(Math.Clamp(index + 1, 0, childPos.Count - 1)); }

    /// <summary>
    /// Jumps without a glide and without calling returnIndex. An index out of range is ignored, not
    /// clamped.
    /// </summary>
    public void SetIndex(int i)
    {
        RebuildOffsets();
        if (ContentRt == null || i < 0 || i >= childPos.Count) return;
        index = i;
        ContentRt.AnchoredPosition = new Vector2(-childPos[i], ContentRt.AnchoredPosition.Y);
    }

    private void SnapTo(int i)
    {
        index = i;
        near = new Vector2(-childPos[i], ContentRt.AnchoredPosition.Y);
        // The list's own glide would fight the snap.
        _loopScroll?.StopMovement();
        snaping = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!snaping || ContentRt == null) return;
        // At speed 3 a step of 0.02 s covers 6 % of the distance left, so the glide slows as it
        // nears the target. The clamp to 1 keeps a long step from overshooting.
        var t = Math.Clamp(Clock.DeltaTime * speed, 0f, 1f);
        var pos = ContentRt.AnchoredPosition;
        pos += (near - pos) * t;
        // Shrinking steps would creep toward the target for a long time, so the last 5 units are
        // taken at once.
        if (Vector2.Distance(pos, near) < 5f)
        {
            ContentRt.AnchoredPosition = near;
            // Cleared before the callback, so a handler that starts another snap is not cancelled
            // on return.
            snaping = false;
            returnIndex?.Invoke(index);
            return;
        }
        ContentRt.AnchoredPosition = pos;
    }
}

/// <summary>Sizes a background to its largest child plus padding.</summary>
public class ImageContentSizeFitter : Component
{
    public Vector2 padding;
    public RectTransform trans;

    /// <summary>
    /// Only sizes count, not positions: each child is taken as centred on one point, so the box is
    /// the greatest width by the greatest height, even from different children. Children of 100 x
    /// 40 and 60 x 80 with a padding of 10 give 120 x 100.
    /// </summary>
    public void DoSizeFit()
    {
        trans ??= Transform as RectTransform;
        if (trans == null) return;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        var any = false;
        foreach (var c in trans.Children)
        {
            if (c is not RectTransform rt) continue;
            // A text counts with the size its string asks for, not its current rectangle, so the
            // background follows the words.
            var size = rt.Object.GetComponent<UiText>() is { } t ? new Vector2(t.PreferredWidth, t.PreferredHeight) : rt.Size;
            min = Vector2.Min(min, -size / 2); max = Vector2.Max(max, size / 2);
            any = true;
        }
        // Without a child rectangle min and max still hold the float extremes, so the size is left
        // as it is.
        if (!any) return;
        var box = max - min;
        trans.SetSize(new Vector2(box.X + 2 * padding.X, box.Y + 2 * padding.Y));
    }
}

/// <summary>A count label on a background that fits the text.</summary>
public class ImageTextLabel : Component
{
    private ImageContentSizeFitter _imageContent;
    public ImageContentSizeFitter imageContent => _imageContent ??= Object.GetComponentInChildren<ImageContentSizeFitter>(true);
    public UiText countText;

    public void Text(string str)
    {
        if (countText != null) countText.Text = str;
        // The fit is scheduled only while the object is active; text set while it is hidden is
        // kept, and the background is fitted at the next call made while active.
        if (Object.ActiveInHierarchy) StartRoutine(FitLater());
    }

    private IEnumerator FitLater()
    {
        yield return new WaitRealSeconds(0.1f); // after the text has laid out
        imageContent?.DoSizeFit();
    }
}

/// <summary>Tracks a drag: last step, total move and a flick strength that fades after the finger stops.</summary>
public class UIDragEvent : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float deltaDrag, deltaDragX, deltaDragY;
    public Vector2 movePos;
    public bool isDragPress, isDraging;
    public Vector2 beforeDragPoint, begionDragPos;
    public float maxDragForce = 30;
    public float zeroToDelay = 0.1f;
    public float flowTIme;
    public float speed = 30;

    public void OnBeginDrag(PointerEventData e)
    {
        isDragPress = true;
        begionDragPos = e.Position;
        OnDrag(e);
    }

    /// <summary>
    /// Delta values hold the step since the previous event, movePos the whole way since the drag
    /// began: going from x 100 over 110 to 125 leaves a step of 15 and a total of 25. The time
    /// stamp lets OnUpdate tell when the finger has stopped.
    /// </summary>
    public void OnDrag(PointerEventData e)
    {
        if (beforeDragPoint == Vector2.Zero) beforeDragPoint = e.Position;
        var d = e.Position - beforeDragPoint;
        deltaDrag = d.Length();
        deltaDragX = d.X; deltaDragY = d.Y;
        beforeDragPoint = e.Position;
        movePos = e.Position - begionDragPos;
        flowTIme = (float)Clock.RealtimeSinceStartup;
    }

    public void OnEndDrag(PointerEventData e)
    {
        isDragPress = false;
        OnDrag(e);
        // Done after OnDrag, which has just overwritten the step: with the default limit, -45
        // becomes -30.
        deltaDragY = Math.Clamp(deltaDragY, -maxDragForce, maxDragForce);
    }

    protected override void OnUpdate()
    {
        // Fades only while the finger is down and no drag event has come for longer than
        // zeroToDelay; after release the values stay as OnEndDrag left them. At speed 30 and 60
        // frames a second k is 0.5, so the strength halves each frame.
        if (!isDragPress || Clock.RealtimeSinceStartup - flowTIme <= zeroToDelay) return;
        var k = Math.Clamp(Clock.DeltaTime * speed, 0f, 1f);
        deltaDrag -= deltaDrag * k;
        deltaDragX -= deltaDragX * k;
        deltaDragY -= deltaDragY * k;
    }
}

/// <summary>After a time on every activation, runs its events; <see cref="DoDestory"/> pools or hides the object.</summary>
public class ObjectDestroyer : Component
{
    public enum Type { Destory = 0, Disable = 1 }
    public const string STR_Event = "DoEvent";
    public Type _type;
    public List<Action> eventSystems = new();
    public float _duration;
    public SceneObject _go => Object;

    protected override void OnEnable() => StartRoutine(Later());

    /// <summary>
    /// The timer only runs the events; the object is pooled or hidden when something calls
    /// DoDestory.
    /// </summary>
    private IEnumerator Later()
    {
        yield return new WaitSeconds(_duration);
        // Runs over a copy, because an event that adds or removes entries would otherwise break
        // the enumeration. Null entries are skipped.
        foreach (var e in eventSystems.ToArray()) e?.Invoke();
    }

    public void DoDestory()
    {
        if (_type == Type.Destory)
        {
            // Leaves its parent before going to the pool, so the parent no longer counts it among
            // its children.
            if (Transform.Parent != null) Transform.SetParent(null, false);
            Host.Pool.Despawn(_go);
        }
        else _go.SetActive(false);
    }
}

/// <summary>
/// The component types from here on add no state or behaviour of their own; an object can only be
/// recognised by carrying one.
/// </summary>
public class QuickMenu : Component { }
public class QuickMenuIcon : Component { }
public class TabManager : Component { }
public class Page5 : Component { }
public class childs { }
