using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Tunelark.Platform;

/// <summary>
/// The windowed backend on raylib: a resizable window, GPU drawing, keyboard, mouse, wheel, touch, gamepad 0 and
/// the audio device. Escape belongs to the game (raylib's exit key is not used); F12 is raylib's own screenshot key,
/// whose pictures are renamed so that none overwrites another. Does not: draw rotated nine-slices, or clip to anything but rectangles.
/// </summary>
internal sealed class RaylibBackend : IBackend
{
    private static readonly Dictionary<KeyboardKey, KeyCode> KeyMap = BuildKeyMap();
    private static readonly KeyboardKey[] MappedKeys = KeyMap.Keys.ToArray();
    private static readonly KeyCode[] MappedCodes = KeyMap.Values.ToArray();
    private static readonly Dictionary<KeyboardKey, int> KeyIndex = BuildKeyIndex();
    // Presses and releases of keys and mouse buttons since the last poll, so none shorter than a frame is lost.
    private readonly ButtonEdges _keys = new(MappedKeys.Length);
    private readonly ButtonEdges _mouse = new(7);
    private readonly bool[] _keysHeld = new bool[MappedKeys.Length];
    private readonly bool[] _mouseHeld = new bool[7];
    private readonly bool[] _padWasDown = new bool[18];
    private readonly Dictionary<FontAsset, (Font font, bool ok)> _fonts = new();
    private readonly List<RTexture> _texturesToFree = new();
    private readonly Touch[] _touchScratch = new Touch[8];
    private readonly Dictionary<int, Vector2> _lastTouches = new();
    private readonly Dictionary<int, Vector2> _nowTouches = new();
    private string? _pendingScreenshot;
    private string _shotFolder = "";
    private bool _lastScreenshotOk;
    private bool _audioInitialised;

    public string name => "Raylib";
    public bool isHeadless => false;
    public bool shouldClose => Raylib.WindowShouldClose();
    public bool isFocused => Raylib.IsWindowFocused();
    public int width => Raylib.GetScreenWidth();
    public int height => Raylib.GetScreenHeight();
    public bool isFullscreen => Raylib.IsWindowFullscreen();

    /// <summary>
    /// What the backend can make ready before its window is open, on a worker while the boot opens it: the audio
    /// device (the sound system can take a while to answer) and the lookup behind the mouse-button hook.
    /// </summary>
    internal void PrepareWhileWindowOpens(EngineOptions o)
    {
        GlfwButtonHook.Locate();
        if (o.audio && !_audioInitialised)
        {
            Raylib.InitAudioDevice();
            _audioInitialised = true;
        }
    }

    public void Init(EngineOptions o)
    {
        // The boot opens the window before it makes this object; a backend made on its own opens it here.
        if (!RaylibWindow.opened) RaylibWindow.Open(o);
        if (RaylibWindow.folderProblem != null) Log.Warning("Could not prepare the screenshot folder: " + RaylibWindow.folderProblem);
        // raylib numbers its pictures from zero in every run: name the ones already there apart before it can
        // overwrite them (it writes one only when F12 is pressed in a frame), and each new one as it is taken (see
        // PollInput).
        _shotFolder = Directory.GetCurrentDirectory();
        ScreenshotFiles.Claim(_shotFolder);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!GlfwButtonHook.TryInstall(_mouse))
            Log.Info("Mouse clicks shorter than a frame may be missed: the window's button events could not be followed.");
        Raylib.SetTargetFPS(o.fixedDeltaTime > 0 ? 0 : o.targetFps);
        if (o.fullscreen) SetFullscreen(true);
        Input.touchSupported = false;
        Input.mousePresent = true;
    }

    public void PollInput()
    {
        // raylib polls devices inside EndDrawing; this reads the state it gathered. Its key queue holds every
        // press since the last poll, so a key tapped between two polls still counts as pressed and released.
        LatencyProbe.FrameStarts();
        int k;
        while ((k = Raylib.GetKeyPressed()) != 0)
        {
            LatencyProbe.KeyPolled();
            if (KeyIndex.TryGetValue((KeyboardKey)k, out int index)) _keys.Record(index, true);
        }
        for (int i = 0; i < MappedKeys.Length; i++) _keysHeld[i] = Raylib.IsKeyDown(MappedKeys[i]);
        _keys.Flush(_keysHeld, static i => MappedCodes[i]);
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch >= 32 && ch < 0x10000) Input.QueueChar((char)ch);
        for (int b = 0; b < 7; b++) _mouseHeld[b] = Raylib.IsMouseButtonDown((MouseButton)b);
        _mouse.Flush(_mouseHeld, static b => KeyCode.Mouse0 + b);
        Input.QueueMouse(Raylib.GetMousePosition());
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.QueueScroll(wheel);
        if (Raylib.IsGamepadAvailable(0))
        {
            for (int b = 1; b < 18; b++)
            {
                bool down = Raylib.IsGamepadButtonDown(0, (GamepadButton)b);
                if (down != _padWasDown[b]) Input.QueueKey(KeyCode.JoystickButton0 + (b - 1), down);
                _padWasDown[b] = down;
            }
        }
        PollTouches();
        if (Raylib.IsFileDropped())
            foreach (var path in Raylib.GetDroppedFiles()) Input.QueueDroppedPath(path);
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) SetFullscreen(!isFullscreen);
        // raylib wrote its F12 picture at the end of the frame that saw the press.
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
            foreach (string path in ScreenshotFiles.Claim(_shotFolder)) Log.Info($"Screenshot written to {path}");
    }

    private void PollTouches()
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), _touchScratch.Length);
        _nowTouches.Clear();
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i);
            _nowTouches[id] = pos;
            var phase = _lastTouches.TryGetValue(id, out var last) ? (last == pos ? TouchPhase.Stationary : TouchPhase.Moved) : TouchPhase.Began;
            _touchScratch[n++] = new Touch { fingerId = id, position = pos, phase = phase };
        }
        foreach (var (id, pos) in _lastTouches)
            if (!_nowTouches.ContainsKey(id) && n < _touchScratch.Length) _touchScratch[n++] = new Touch { fingerId = id, position = pos, phase = TouchPhase.Ended };
        _lastTouches.Clear();
        foreach (var (id, pos) in _nowTouches) _lastTouches[id] = pos;
        if (n > 0) Input.touchSupported = true;
        Input.SetTouches(_touchScratch.AsSpan(0, n));
    }

    private readonly List<Texture2D> pendingRelease = new();

    public void BeginFrame(Color clear)
    {
        for (int i = 0; i < pendingRelease.Count; i++) pendingRelease[i].ReleasePixelsIfReloadable();
        pendingRelease.Clear();
        for (int i = 0; i < _texturesToFree.Count; i++) Raylib.UnloadTexture(_texturesToFree[i]);
        _texturesToFree.Clear();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToR(clear));
    }

    public void EndFrame()
    {
        if (_pendingScreenshot != null)
        {
            // The frame's last batch is still gathered in raylib (nothing ended it): draw it before reading the screen.
            Rlgl.DrawRenderBatchActive();
            _lastScreenshotOk = WriteScreenshot(_pendingScreenshot);
            _pendingScreenshot = null;
        }
        if (LatencyProbe.enabled)
        {
            // The latency benchmark's moment the frame is drawn: what raylib gathered is drawn and waited for here
            // (the software renderer would otherwise draw it inside the swap), then the frame is handed over.
            Rlgl.DrawRenderBatchActive();
            GlFinish();
            LatencyProbe.FrameDrawn();
            Raylib.EndDrawing();
            LatencyProbe.FrameEnded();
            return;
        }
        Raylib.EndDrawing();
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinishLinux();

    /// <summary>Waits until the device has drawn everything asked of it (Linux only; elsewhere it does nothing).</summary>
    private static void GlFinish()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { GlFinishLinux(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private Rendering.Scissor _scissor;

    public void SetClip(RectF? rect)
    {
        // raylib draws what it has gathered whenever the scissor changes; a clip to the whole window changes nothing.
        bool wasOn = _scissor.on;
        if (!_scissor.Change(rect, width, height)) return;
        if (wasOn) Raylib.EndScissorMode();
        Rendering.DrawCounter.Flush();
        if (_scissor.on) Raylib.BeginScissorMode(_scissor.x, _scissor.y, _scissor.width, _scissor.height);
    }

    public unsafe void DrawTexture(Texture2D texture, RectF src, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        var tex = Upload(texture);
        Rendering.DrawCounter.Draw(texture.id);
        Raylib.DrawTexturePro(tex, new Rectangle(src.x, src.y, src.width, src.height), new Rectangle(dest.x, dest.y, dest.width, dest.height), origin, rotationDegrees, ToR(tint));
    }

    public void DrawRect(RectF dest, Vector2 origin, float rotationDegrees, Color color)
    {
        Rendering.DrawCounter.Draw(Rendering.DrawCounter.ShapesKey);
        Raylib.DrawRectanglePro(new Rectangle(dest.x, dest.y, dest.width, dest.height), origin, rotationDegrees, ToR(color));
    }

    public unsafe void DrawText(FontAsset font, ReadOnlySpan<char> text, Vector2 position, float size, float spacing, Color color)
    {
        var (f, ok) = GetFont(font, text);
        if (!ok) return;
        Rendering.DrawCounter.DrawText(font, size);
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(f, (sbyte*)p, position, size, spacing, ToR(color));
    }

    public unsafe Vector2 MeasureText(FontAsset font, ReadOnlySpan<char> text, float size, float spacing)
    {
        var (f, ok) = GetFont(font, text);
        if (!ok) return new Vector2(text.Length * size * 0.55f, size);
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(f, (sbyte*)p, size, spacing);
    }

    public void DrawText(FontAsset font, string text, Vector2 position, float size, float spacing, Color color) =>
        DrawText(font, text.AsSpan(), position, size, spacing, color);

    public Vector2 MeasureText(FontAsset font, string text, float size, float spacing) => MeasureText(font, text.AsSpan(), size, spacing);

    // One buffer for the NUL-terminated UTF-8 form of the text being drawn or measured; it only grows, so drawing
    // the same texts frame after frame allocates nothing.
    private byte[] _utf8 = new byte[256];

    private byte[] Utf8(ReadOnlySpan<char> text)
    {
        int needed = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    /// <summary>Size the glyphs are rasterised at, and the characters every font carries.</summary>
    private const int FontSize = 64, GlyphPadding = 4;
    private static readonly int[] FontCodepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>(382 - 32 + 16);
        for (int c = 32; c < 382; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x25BC, 0x2605, 0x2606, 0x2715 });
        return list.ToArray();
    }

    /// <summary>A font's glyphs and their packed picture, made off the frame thread; only the upload is left.</summary>
    private readonly record struct RasterisedFont(nint glyphs, nint recs, Image atlas);
    private readonly Dictionary<FontAsset, Task<RasterisedFont?>> _fontsAhead = new();

    public void PrepareFont(FontAsset font)
    {
        if (_fonts.ContainsKey(font) || _fontsAhead.ContainsKey(font)) return;
        _fontsAhead[font] = Task.Run(() => Rasterise(font.path));
    }

    /// <summary>Reads the font file, rasterises the glyphs and packs them into one picture; null when it cannot.</summary>
    private static unsafe RasterisedFont? Rasterise(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        fixed (byte* d = data)
        fixed (int* cps = FontCodepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, FontSize, cps, FontCodepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, FontCodepoints.Length, FontSize, GlyphPadding, 0);
            return new RasterisedFont((nint)glyphs, (nint)recs, atlas);
        }
    }

    /// <summary>Frees a font made ahead that was never uploaded.</summary>
    private static unsafe void FreeRasterised(Task<RasterisedFont?> ahead)
    {
        if (ahead.GetAwaiter().GetResult() is not { } r) return;
        Raylib.UnloadFontData((GlyphInfo*)r.glyphs, FontCodepoints.Length);
        Raylib.MemFree((void*)r.recs);
        Raylib.UnloadImage(r.atlas);
    }

    /// <summary>Code points already looked at for a font: in its atlas, or found in no font at all (drawn as "?").</summary>
    private readonly Dictionary<FontAsset, HashSet<int>> _seenCodepoints = new();
    private readonly List<int> _newCodepoints = new();
    private readonly HashSet<FontAsset> _ownFonts = new();
    /// <summary>Below this every code point is in the first atlas.</summary>
    private const int FirstAtlasEnd = 382;

    /// <summary>
    /// The font for drawing <paramref name="text"/>: a character the atlas lacks is added to it the first time it
    /// is met, from the font itself when it has the glyph, else from a fallback font (<see cref="FontFallback"/>).
    /// Steady state only looks the characters up.
    /// </summary>
    private unsafe (Font, bool) GetFont(FontAsset asset, ReadOnlySpan<char> text)
    {
        var (f, ok) = GetFont(asset);
        if (!ok) return (f, ok);
        if (!_seenCodepoints.TryGetValue(asset, out var seen))
        {
            _seenCodepoints[asset] = seen = new HashSet<int>(FontCodepoints);
            FontFallback.Warm();
        }
        _newCodepoints.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (cp < FirstAtlasEnd) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (seen.Add(cp)) _newCodepoints.Add(cp);
        }
        return _newCodepoints.Count == 0 ? (f, ok) : AddGlyphs(asset, f, _newCodepoints);
    }

    /// <summary>Rasterises the glyphs for new code points, each from the first font that has it, and packs the atlas anew.</summary>
    private unsafe (Font, bool) AddGlyphs(FontAsset asset, Font font, List<int> codepoints)
    {
        // raylib's built-in font (used when a file is missing) belongs to raylib: it is never rebuilt.
        if (!_ownFonts.Contains(asset)) return (font, true);
        var bySource = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (int cp in codepoints)
        {
            string? source = FontFallback.Covers(asset.path, cp) ? asset.path : FontFallback.FontFor(cp);
            if (source == null) continue; // no font has it: it stays the "?" of the atlas
            if (!bySource.TryGetValue(source, out var list)) bySource[source] = list = new List<int>();
            list.Add(cp);
        }
        var parts = new List<(nint glyphs, int count)>();
        int total = font.GlyphCount;
        foreach (var (source, list) in bySource)
        {
            if (FontCoverage.LoadFaceBytes(source) is not { } data) continue;
            var cps = list.ToArray();
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* c = cps)
                glyphs = Raylib.LoadFontData(d, data.Length, FontSize, c, cps.Length, FontType.Default);
            if (glyphs == null) continue;
            parts.Add(((nint)glyphs, cps.Length));
            total += cps.Length;
        }
        if (parts.Count == 0) return (font, true);
        // One glyph table: the glyphs there were (their pictures reused), then the new ones.
        var combined = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        long bytes = (long)font.GlyphCount * sizeof(GlyphInfo);
        Buffer.MemoryCopy(font.Glyphs, combined, bytes, bytes);
        int at = font.GlyphCount;
        foreach (var (glyphs, count) in parts)
        {
            long n = (long)count * sizeof(GlyphInfo);
            Buffer.MemoryCopy((void*)glyphs, combined + at, n, n);
            at += count;
            Raylib.MemFree((void*)glyphs);
        }
        Raylib.MemFree(font.Glyphs);
        Raylib.MemFree(font.Recs);
        Raylib.UnloadTexture(font.Texture);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(combined, &recs, total, FontSize, GlyphPadding, 0);
        var grown = new Font
        {
            BaseSize = FontSize,
            GlyphCount = total,
            GlyphPadding = GlyphPadding,
            Glyphs = combined,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(grown.Texture, TextureFilter.Bilinear);
        _fonts[asset] = (grown, grown.Texture.Id != 0);
        return _fonts[asset];
    }

    private unsafe (Font, bool) GetFont(FontAsset asset)
    {
        if (_fonts.TryGetValue(asset, out var f)) return f;
        RasterisedFont? ready = null;
        if (_fontsAhead.Remove(asset, out var ahead)) ready = ahead.GetAwaiter().GetResult();
        else if (File.Exists(asset.path)) ready = Rasterise(asset.path);
        Font font;
        if (ready is { } r)
        {
            font = new Font
            {
                BaseSize = FontSize,
                GlyphCount = FontCodepoints.Length,
                GlyphPadding = GlyphPadding,
                Glyphs = (GlyphInfo*)r.glyphs,
                Recs = (Rectangle*)r.recs,
                Texture = Raylib.LoadTextureFromImage(r.atlas),
            };
            Raylib.UnloadImage(r.atlas);
            _ownFonts.Add(asset);
        }
        else font = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        f = (font, font.Texture.Id != 0);
        _fonts[asset] = f;
        return f;
    }

    private unsafe RTexture Upload(Texture2D texture)
    {
        if (texture.backendHandle is RTexture existing && !texture.dirty) return existing;
        fixed (byte* p = texture.pixels)
        {
            if (texture.backendHandle is RTexture same && same.Width == texture.width && same.Height == texture.height)
            {
                Raylib.UpdateTexture(same, p);
                texture.dirty = false;
                return same;
            }
            var img = new Image { Data = p, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, texture.smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            texture.backendHandle = tex;
            texture.dirty = false;
            // The GPU holds the picture now; a file-backed copy in memory is only needed again if someone reads it.
            pendingRelease.Add(texture);
            return tex;
        }
    }

    /// <summary>Uploads now and frees a file-backed copy of the pixels at once, so preparing many pictures in one frame holds one decoded picture at a time.</summary>
    public void PrepareTexture(Texture2D texture)
    {
        bool had = texture.backendHandle != null && !texture.dirty;
        Upload(texture);
        if (!had) texture.ReleasePixelsIfReloadable();
    }

    public void ReleaseTexture(Texture2D texture)
    {
        if (texture.backendHandle is RTexture t) _texturesToFree.Add(t);
        texture.backendHandle = null;
        texture.dirty = true;
    }

    public bool SetSystemCursor(SystemCursor cursor)
    {
        var shape = cursor switch
        {
            SystemCursor.Default => MouseCursor.Default,
            SystemCursor.Arrow => MouseCursor.Arrow,
            SystemCursor.Move => MouseCursor.ResizeAll,
            SystemCursor.ResizeHorizontal => MouseCursor.ResizeEw,
            SystemCursor.ResizeVertical => MouseCursor.ResizeNs,
            SystemCursor.ResizeTopLeftBottomRight => MouseCursor.ResizeNwse,
            SystemCursor.ResizeTopRightBottomLeft => MouseCursor.ResizeNesw,
            SystemCursor.PointingHand => MouseCursor.PointingHand,
            SystemCursor.Text => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        };
        Raylib.SetMouseCursor(shape);
        return true;
    }

    private bool _cursorHidden;

    public void ShowSystemCursor(bool visible)
    {
        if (visible == !_cursorHidden) return;
        if (visible) Raylib.ShowCursor();
        else Raylib.HideCursor();
        _cursorHidden = !visible;
    }

    /// <summary>Queues a capture of the next frame before it is shown; the PNG is written by our own encoder.</summary>
    public bool CaptureScreenshot(string pngPath)
    {
        _pendingScreenshot = pngPath;
        return true;
    }

    public bool lastScreenshotOk => _lastScreenshotOk;

    private static unsafe bool WriteScreenshot(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Width <= 0) return false;
            int bytes = img.Width * img.Height * 4;
            var data = new byte[bytes];
            Marshal.Copy((IntPtr)img.Data, data, 0, bytes);
            var tex = new Texture2D(img.Width, img.Height, data);
            AtomicFile.WriteAllBytes(path, tex.EncodeToPNG());
            Log.Info($"Screenshot written to {path}");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Could not write screenshot '{path}': {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void SetFullscreen(bool on)
    {
        if (on == Raylib.IsWindowFullscreen()) return;
        if (on)
        {
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        Raylib.ToggleFullscreen();
        if (!on) Raylib.SetWindowSize(1280, 720);
        Screen.fullScreen = on;
    }

    public string GetClipboard() => Raylib.GetClipboardText_() ?? "";
    public void SetClipboard(string text) => Raylib.SetClipboardText(text ?? "");

    public IAudioDevice? OpenAudio(int sampleRate, int channels)
    {
        if (!_audioInitialised)
        {
            Raylib.InitAudioDevice();
            _audioInitialised = true;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device: sound is silent and audio clocks follow the engine clock.");
            return null;
        }
        return new RaylibAudioDevice(sampleRate, channels);
    }

    public void Dispose()
    {
        foreach (var (f, ok) in _fonts.Values) if (ok) Raylib.UnloadFont(f);
        _fonts.Clear();
        foreach (var ahead in _fontsAhead.Values) FreeRasterised(ahead);
        _fontsAhead.Clear();
        RaylibAudioDevice.CloseAll();
        if (_audioInitialised && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        RaylibWindow.opened = false;
    }

    private static RColor ToR(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    private static Dictionary<KeyboardKey, int> BuildKeyIndex()
    {
        var m = new Dictionary<KeyboardKey, int>();
        for (int i = 0; i < MappedKeys.Length; i++) m[MappedKeys[i]] = i;
        return m;
    }

    private static Dictionary<KeyboardKey, KeyCode> BuildKeyMap()
    {
        var m = new Dictionary<KeyboardKey, KeyCode>();
        for (int i = 0; i < 26; i++) m[(KeyboardKey)(65 + i)] = KeyCode.A + i;
        for (int i = 0; i < 10; i++) m[(KeyboardKey)(48 + i)] = KeyCode.Alpha0 + i;
        for (int i = 0; i < 12; i++) m[(KeyboardKey)(290 + i)] = KeyCode.F1 + i;
        for (int i = 0; i < 10; i++) m[(KeyboardKey)(320 + i)] = KeyCode.Keypad0 + i;
        m[KeyboardKey.Space] = KeyCode.Space;
        m[KeyboardKey.Apostrophe] = KeyCode.Quote;
        m[KeyboardKey.Comma] = KeyCode.Comma;
        m[KeyboardKey.Minus] = KeyCode.Minus;
        m[KeyboardKey.Period] = KeyCode.Period;
        m[KeyboardKey.Slash] = KeyCode.Slash;
        m[KeyboardKey.Semicolon] = KeyCode.Semicolon;
        m[KeyboardKey.Equal] = KeyCode.Equals;
        m[KeyboardKey.LeftBracket] = KeyCode.LeftBracket;
        m[KeyboardKey.Backslash] = KeyCode.Backslash;
        m[KeyboardKey.RightBracket] = KeyCode.RightBracket;
        m[KeyboardKey.Grave] = KeyCode.BackQuote;
        m[KeyboardKey.Escape] = KeyCode.Escape;
        m[KeyboardKey.Enter] = KeyCode.Return;
        m[KeyboardKey.Tab] = KeyCode.Tab;
        m[KeyboardKey.Backspace] = KeyCode.Backspace;
        m[KeyboardKey.Insert] = KeyCode.Insert;
        m[KeyboardKey.Delete] = KeyCode.Delete;
        m[KeyboardKey.Right] = KeyCode.RightArrow;
        m[KeyboardKey.Left] = KeyCode.LeftArrow;
        m[KeyboardKey.Down] = KeyCode.DownArrow;
        m[KeyboardKey.Up] = KeyCode.UpArrow;
        m[KeyboardKey.PageUp] = KeyCode.PageUp;
        m[KeyboardKey.PageDown] = KeyCode.PageDown;
        m[KeyboardKey.Home] = KeyCode.Home;
        m[KeyboardKey.End] = KeyCode.End;
        m[KeyboardKey.CapsLock] = KeyCode.CapsLock;
        m[KeyboardKey.ScrollLock] = KeyCode.ScrollLock;
        m[KeyboardKey.NumLock] = KeyCode.Numlock;
        m[KeyboardKey.PrintScreen] = KeyCode.Print;
        m[KeyboardKey.Pause] = KeyCode.Pause;
        m[KeyboardKey.KpDecimal] = KeyCode.KeypadPeriod;
        m[KeyboardKey.KpDivide] = KeyCode.KeypadDivide;
        m[KeyboardKey.KpMultiply] = KeyCode.KeypadMultiply;
        m[KeyboardKey.KpSubtract] = KeyCode.KeypadMinus;
        m[KeyboardKey.KpAdd] = KeyCode.KeypadPlus;
        m[KeyboardKey.KpEnter] = KeyCode.KeypadEnter;
        m[KeyboardKey.KpEqual] = KeyCode.KeypadEquals;
        m[KeyboardKey.LeftShift] = KeyCode.LeftShift;
        m[KeyboardKey.LeftControl] = KeyCode.LeftControl;
        m[KeyboardKey.LeftAlt] = KeyCode.LeftAlt;
        m[KeyboardKey.LeftSuper] = KeyCode.LeftMeta;
        m[KeyboardKey.RightShift] = KeyCode.RightShift;
        m[KeyboardKey.RightControl] = KeyCode.RightControl;
        m[KeyboardKey.RightAlt] = KeyCode.RightAlt;
        m[KeyboardKey.RightSuper] = KeyCode.RightMeta;
        m[KeyboardKey.KeyboardMenu] = KeyCode.Menu;
        return m;
    }
}

/// <summary>
/// An audio stream fed by raylib's callback on the audio thread. The callback converts to 32-bit float stereo
/// and must never throw (an escaping exception ends the process), so it catches everything.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private static AudioFill? _fill;
    private static float[] _scratch = new float[8192];
    private static readonly List<RaylibAudioDevice> _open = new();
    private AudioStream _stream;
    private bool _started;

    public int sampleRate { get; }
    public int channels { get; }

    public RaylibAudioDevice(int sampleRate, int channels)
    {
        this.sampleRate = sampleRate;
        this.channels = channels;
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
        _open.Add(this);
    }

    public void Start(AudioFill fill)
    {
        _fill = fill;
        Raylib.SetAudioStreamCallback(_stream, &Callback);
        Raylib.PlayAudioStream(_stream);
        _started = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Callback(void* buffer, uint frames)
    {
        try
        {
            int samples = (int)frames * 2;
            var dest = new Span<float>(buffer, samples);
            var fill = _fill;
            if (fill == null) { dest.Clear(); return; }
            if (_scratch.Length < samples) _scratch = new float[samples * 2];
            var span = _scratch.AsSpan(0, samples);
            span.Clear();
            fill(span);
            span.CopyTo(dest);
        }
        catch
        {
            // Nothing may escape into native code; a failed fill plays silence.
            try { new Span<float>(buffer, (int)frames * 2).Clear(); } catch { }
        }
    }

    public static void CloseAll()
    {
        for (int i = _open.Count - 1; i >= 0; i--) _open[i].Dispose();
    }

    public void Dispose()
    {
        if (!_open.Remove(this)) return;
        _fill = null;
        if (_started) Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
    }
}
