using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using DrawingColor = System.Drawing.Color;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>How the window opens.</summary>
public sealed class RaylibDeviceOptions
{
    /// <summary>Window size in pixels at start; portrait like a phone. The window can be resized.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "IdleParty";
    /// <summary>Size of the canvas the game draws on, scaled to fit the window.</summary>
    public int CanvasWidth { get; init; } = ReferenceCanvas.Width;
    public int CanvasHeight { get; init; } = ReferenceCanvas.Height;
    public bool Resizable { get; init; } = true;
    /// <summary>Raylib's own log lines below warnings are dropped unless set.</summary>
    public bool VerboseLog { get; init; }
    /// <summary>
    /// Read the mouse button from the window system's event stream where it has one (X11 with XInput2),
    /// so that clicks quicker than a frame are kept; when false, or where there is none, it is polled.
    /// </summary>
    public bool ButtonEvents { get; init; } = true;
}

/// <summary>
/// The desktop window. Each frame draws the 3-D pass (the world renderers between BeginMode3D and
/// EndMode3D with the frame's camera), then the 2-D overlay renderers and the engine's overlay labels in
/// canvas pixels. The canvas is not an offscreen texture: its pixels are the window's, a viewport scaled
/// to fit with bars where the shapes differ, so nothing is drawn at the reference size and scaled down
/// afterwards (with a software renderer that filling and copying was about half the frame). The mouse is the one touch: <see cref="InputState"/> receives its
/// position in canvas pixels (y down), converted by <see cref="CanvasViewport"/>. Esc is the back key
/// (it does not close the window); minimise, focus and close become the application's pause, focus and quit.
/// </summary>
public sealed class RaylibDevice : IDevice, IPresentTimer
{
    private static readonly (KeyboardKey raylib, Key key)[] KeyMap =
    {
        (KeyboardKey.Escape, Key.Back), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
    };

    private const int CullFaceFront = 0, CullFaceBack = 1; // rlgl's RL_CULL_FACE_FRONT / RL_CULL_FACE_BACK

    private readonly RaylibDeviceOptions _options;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly Dictionary<Key, bool> _keyScratch = new();
    private EngineHost? _lastHost;
    private readonly List<OverlayLabel> _shownLabels = new();
    // The canvas's place in the window for the frame being drawn, in whole window pixels (y down).
    private int _canvasX0, _canvasY0, _canvasX1, _canvasY1;
    private CanvasViewport _frameViewport;
    private TimeSpan _lastFrame;
    private bool _firstFrame = true;
    private readonly FramePacer _pacer = new();
    private bool _disposed;
    private readonly X11PointerEvents? _pointer;
    private readonly List<X11PointerEvent> _pointerScratch = new();
    private Vector2 _pointerWindowPosition;

    /// <summary>3-D content, drawn in order with the frame's camera.</summary>
    public List<IWorldRenderer> WorldRenderers { get; } = new();
    /// <summary>2-D content over the 3-D pass, drawn in order, in canvas pixels.</summary>
    public List<IOverlayRenderer> OverlayRenderers { get; } = new();
    /// <summary>Supplies the scene's camera; the default view is used when none is set or it has none.</summary>
    public ICameraSource? CameraSource { get; set; } = new SceneCameraSource();
    /// <summary>The view used when no camera source gives one: from above and behind (-Z), looking at the origin.</summary>
    public Camera3D DefaultCamera { get; set; } = new(new Vector3(3, 7, -10), new Vector3(0, 1, 0), Vector3.UnitY, 45f, Raylib_cs.CameraProjection.Perspective);
    /// <summary>Canvas background.</summary>
    public Color ClearColor { get; set; } = new(38, 52, 74, 255);
    /// <summary>Colour of the bars around the canvas.</summary>
    public Color BarColor { get; set; } = Color.Black;
    /// <summary>Draws a grid and a test shape when no world renderer is attached.</summary>
    public bool DrawDefaultWorld { get; set; } = true;

    /// <summary>Fonts for text drawn by overlay renderers (and the overlay labels).</summary>
    public FontCache Fonts { get; }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public int CanvasWidth => _options.CanvasWidth;
    public int CanvasHeight => _options.CanvasHeight;
    public bool CloseRequested { get; private set; }
    /// <summary>Where the canvas sits in the window now.</summary>
    public CanvasViewport Viewport => CanvasViewport.Fit(Width, Height, _options.CanvasWidth, _options.CanvasHeight);
    /// <summary>Frames drawn so far.</summary>
    public long FramesRendered { get; private set; }
    /// <summary>Where the mouse comes from: the X server's events, or Raylib's once-a-frame poll.</summary>
    public string ButtonSource { get; }
    /// <summary>Seconds the last frame's present took (showing the canvas, swapping buffers), for the frame log.</summary>
    public double LastPresentSeconds { get; private set; }
    /// <summary>
    /// Times the canvas was drawn: once a frame, and once more for each screenshot, which draws the last
    /// frame again. Painters that must draw once a pass (not once a game frame) key on it.
    /// </summary>
    public long DrawPasses { get; private set; }

    /// <summary>Opens the window; throws when no window can be opened (for example without a display).</summary>
    public RaylibDevice(RaylibDeviceOptions? options = null)
    {
        _options = options ?? new RaylibDeviceOptions();
        if (_options.Width <= 0 || _options.Height <= 0) throw new ArgumentOutOfRangeException(nameof(options), "window size must be positive");
        if (!X11PointerEvents.CanOpenDisplay(out var noDisplay, out var probe))
            throw new InvalidOperationException($"{noDisplay}; to play without a window use --headless --frames N");
        try
        {
            Raylib.SetTraceLogLevel(_options.VerboseLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
            NativeHeap.KeepFreedMemory();
            SoftwareRasteriser.LimitThreads();
            if (_options.Resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
            if (!Raylib.IsWindowReady())
                throw new InvalidOperationException("could not open a window (is a display available? try --headless)");
            // Esc is the phone's back key here, which asks before quitting; it must not close the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(90, 160);
            Fonts = new FontCache();

            if (_options.ButtonEvents)
            {
                _pointer = X11PointerEvents.TryOpen(_options.Title, out var reason);
                if (_pointer is null)
                    Console.Error.WriteLine($"warning: mouse button events unavailable ({reason}); polling the button once a frame, so clicks quicker than a frame are missed");
                else _pointerWindowPosition = _pointer.InitialPosition;
            }
            ButtonSource = _pointer is not null ? $"XInput2 events of window 0x{_pointer.Window:x}" : "polled once a frame";
        }
        finally
        {
            // Closed only now: a connection closed just before the window's own would hold that one up.
            X11PointerEvents.CloseProbe(probe);
        }
    }

    public float BeginFrame(EngineHost host)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // The frame-rate cap waits here, before the frame, rather than inside Raylib's buffer swap, so the
        // present is timed on its own.
        _pacer.Wait(host.App.TargetFrameRate);
        var now = _watch.Elapsed;
        var dt = _firstFrame ? 1f / Math.Max(1, host.App.TargetFrameRate > 0 ? host.App.TargetFrameRate : 60) : (float)(now - _lastFrame).TotalSeconds;
        _firstFrame = false;
        _lastFrame = now;

        // Raylib polled the window's events at the end of the previous frame; read the results.
        if (Raylib.WindowShouldClose())
        {
            CloseRequested = true;
            host.App.Quit();
            return dt;
        }
        host.App.SetPaused(Raylib.IsWindowMinimized());
        host.App.SetFocused(Raylib.IsWindowFocused());
        ReadInput(host.Input);
        return dt;
    }

    private void ReadInput(InputState input)
    {
        var viewport = Viewport;
        if (_pointer is not null) ReadPointerEvents(input, viewport);
        else
        {
            input.SetPointer(viewport.WindowToCanvas(Raylib.GetMousePosition()));
            // A press still held or released since the last poll reads as a press (and then a release).
            // Raylib keeps only the button's state at each poll, so a press and release that both arrive
            // between two polls leave no trace here.
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.SetPointerButton(true);
            input.SetPointerButton(Raylib.IsMouseButtonDown(MouseButton.Left));
            var wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0) input.AddWheel(wheel);
        }

        _keyScratch.Clear();
        foreach (var (rk, key) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rk)) input.SetKey(key, true);
            _keyScratch[key] = _keyScratch.GetValueOrDefault(key) | Raylib.IsKeyDown(rk);
        }
        foreach (var (key, down) in _keyScratch) input.SetKey(key, down);

        int cp;
        while ((cp = Raylib.GetCharPressed()) != 0)
            if (cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.Type(char.ConvertFromUtf32(cp));
    }

    /// <summary>
    /// The mouse from the X server's events, which are then its only source: Raylib's view of the same
    /// mouse is not read (it no longer gets it), so a slow click is one down and one up, not two of each.
    /// Each button change happens where the pointer was at that moment; the last change's place stays for
    /// the rest of the frame, so a press, its release and its click land where they were made. Without a
    /// button change the pointer is where the last motion left it.
    /// </summary>
    private void ReadPointerEvents(InputState input, CanvasViewport viewport)
    {
        _pointerScratch.Clear();
        _pointer!.Drain(_pointerScratch);
        Vector2? changedAt = null;
        foreach (var e in _pointerScratch)
        {
            _pointerWindowPosition = e.WindowPosition;
            switch (e.Kind)
            {
                case X11PointerEventKind.LeftDown or X11PointerEventKind.LeftUp:
                    changedAt = e.WindowPosition;
                    input.SetPointer(viewport.WindowToCanvas(e.WindowPosition));
                    input.SetPointerButton(e.Kind == X11PointerEventKind.LeftDown);
                    break;
                case X11PointerEventKind.Wheel:
                    input.AddWheel(e.Wheel);
                    break;
            }
        }
        input.SetPointer(viewport.WindowToCanvas(changedAt ?? _pointerWindowPosition));
    }

    public void Render(EngineHost host)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _lastHost = host;
        Raylib.BeginDrawing();
        DrawFrame(host, replay: false);
        // With a software renderer most rasterising happens here, when the swap waits for the drawing.
        var presentStart = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        Fonts.EndFrame();
        LastPresentSeconds = Stopwatch.GetElapsedTime(presentStart).TotalSeconds;
        FramesRendered++;
    }

    /// <summary>Draws the frame into the back buffer; a replay draws the last frame again, for a screenshot.</summary>
    private void DrawFrame(EngineHost? host, bool replay)
    {
        DrawPasses++;
        BeginCanvas();
        // One clear a frame: a canvas that fills the window (the usual case) is cleared whole; a letterboxed
        // one clears the window to the bars' colour and then only its own pixels (clearing ignores the viewport).
        // A software renderer clears a whole buffer fast, but a scissored clear is a fill like any other.
        if (_canvasX0 <= 0 && _canvasY0 <= 0 && _canvasX1 >= Raylib.GetScreenWidth() && _canvasY1 >= Raylib.GetScreenHeight())
            Raylib.ClearBackground(ClearColor);
        else
        {
            Raylib.ClearBackground(BarColor);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(_canvasX0, Raylib.GetScreenHeight() - _canvasY1, _canvasX1 - _canvasX0, _canvasY1 - _canvasY0);
            Raylib.ClearBackground(ClearColor);
            Rlgl.DisableScissorTest();
        }
        if (host is null) return;

        var camera = DefaultCamera;
        if (CameraSource is not null && CameraSource.TryGetCamera(host, out var c)) camera = c;
        Raylib.BeginMode3D(camera);
        // BeginMode3D takes the aspect from the window; the picture has the canvas's shape.
        SetCanvasProjection(camera);
        // The engine's space is left-handed (looking along +Z, +X is to the right), as the camera's
        // world-to-screen math assumes; OpenGL's is right-handed. Mirroring the projection's x makes the
        // picture agree with that math; the mirror also turns the triangles' winding, so the culled face
        // swaps for the pass. Renderers draw plain world coordinates.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(CullFaceFront);
        if (WorldRenderers.Count == 0) { if (DrawDefaultWorld) DrawTestWorld(host); }
        else foreach (var r in WorldRenderers) r.Draw(host, camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFaceBack);
        Raylib.EndMode3D();

        foreach (var r in OverlayRenderers) r.Draw(host);
        DrawLabels(host, replay);
        Rlgl.DrawRenderBatchActive();
    }

    private void SetCanvasProjection(Camera3D camera)
    {
        var aspect = _options.CanvasWidth / (double)_options.CanvasHeight;
        double near = Rlgl.GetCullDistanceNear(), far = Rlgl.GetCullDistanceFar();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        if (camera.Projection == Raylib_cs.CameraProjection.Perspective)
        {
            var top = near * Math.Tan(camera.FovY * 0.5 * Math.PI / 180.0);
            Rlgl.Frustum(-top * aspect, top * aspect, -top, top, near, far);
        }
        else
        {
            var top = camera.FovY / 2.0;
            Rlgl.Ortho(-top * aspect, top * aspect, -top, top, near, far);
        }
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>
    /// Makes the window's canvas the drawing target again, in canvas pixels (y down): the viewport is the
    /// canvas's place in the window. Called at the start of a frame and by painters that stepped out into
    /// a render texture.
    /// </summary>
    public void BeginCanvas()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        _frameViewport = Viewport;
        (_canvasX0, _canvasY0, _canvasX1, _canvasY1) = _frameViewport.PixelBounds;
        Rlgl.Viewport(_canvasX0, Raylib.GetScreenHeight() - _canvasY1, _canvasX1 - _canvasX0, _canvasY1 - _canvasY0);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _options.CanvasWidth, _options.CanvasHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Limits drawing to a rectangle of the canvas (canvas pixels, y down), clipped to the canvas; ends with <see cref="EndCanvasScissor"/>.</summary>
    public void BeginCanvasScissor(float x, float y, float xMax, float yMax)
    {
        var (x0, y0, x1, y1) = _frameViewport.CanvasToWindowPixels(x, y, xMax, yMax);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, Raylib.GetScreenHeight() - y1, x1 - x0, y1 - y0);
    }

    public void EndCanvasScissor() => Raylib.EndScissorMode();

    /// <summary>Writes the window as it is now (canvas and bars, at the window's size) to a PNG file.</summary>
    public void Screenshot(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        // The caller names an existing folder; creating folders wherever a path points is not a screenshot's job.
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) throw new DirectoryNotFoundException($"the screenshot folder does not exist: {dir}");
        // No picture is kept between frames: the last frame is drawn once more (nothing advances between)
        // and read back before the buffers swap.
        Raylib.BeginDrawing();
        DrawFrame(_lastHost, replay: true);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
                throw new IOException($"could not write the screenshot {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
            Fonts.EndFrame();
        }
    }

    /// <summary>
    /// The window as it is now, as an image the caller unloads (<see cref="Raylib.UnloadImage"/>): the last
    /// frame drawn once more and read back, as <see cref="Screenshot"/> does.
    /// </summary>
    public Image GrabFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Raylib.BeginDrawing();
        DrawFrame(_lastHost, replay: true);
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Fonts.EndFrame();
        return image;
    }

    private void DrawTestWorld(EngineHost host)
    {
        Raylib.DrawGrid(20, 1f);
        var t = (float)host.Clock.Time;
        var p = new Vector3(0, 1, 0);
        Raylib.DrawCube(p, 2, 2, 2, new Color(230, 126, 34, 255));
        Raylib.DrawCubeWires(p, 2, 2, 2, new Color(60, 30, 10, 255));
        Raylib.DrawSphere(new Vector3(MathF.Cos(t) * 3, 0.6f, MathF.Sin(t) * 3), 0.6f, new Color(52, 152, 219, 255));
        Raylib.DrawCube(new Vector3(5, 0.25f, 0), 0.5f, 0.5f, 0.5f, new Color(231, 76, 60, 255)); // +X
        Raylib.DrawCube(new Vector3(0, 0.25f, 5), 0.5f, 0.5f, 0.5f, new Color(46, 204, 113, 255)); // +Z
    }

    /// <summary>
    /// The engine's overlay labels of this frame; the ones last drawn are kept, because the labels are
    /// cleared at the end of the frame and a screenshot draws the frame once more after that.
    /// </summary>
    private void DrawLabels(EngineHost host, bool replay)
    {
        if (!replay)
        {
            _shownLabels.Clear();
            if (host.GetSystem<OverlayText>() is { } overlay) _shownLabels.AddRange(overlay.Labels);
        }
        foreach (var l in _shownLabels)
        {
            var spacing = l.Size * 0.02f;
            var size = Fonts.Measure(l.FontPath, l.Text, l.Size, spacing);
            var pos = l.Position - size * l.Pivot;
            Fonts.Draw(l.FontPath, l.Text, pos, l.Size, ToRaylib(l.Color), spacing);
        }
    }

    public static Color ToRaylib(DrawingColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _pointer?.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
