using System.Numerics;
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Shell;
using Raylib_cs;

namespace Jarden.Desktop;

/// <summary>
/// The window: draws the app's tree with raylib and feeds it mouse and keyboard input. It decides, each
/// frame, whether to draw and how: wait for events when nothing changed; draw the kept frame back with
/// a scrolled view's part moved, or repaint only what changed, or draw the whole frame. The parts it
/// coordinates: <see cref="AppWindow"/> (the window's life and place), <see cref="WindowInput"/>,
/// <see cref="FramePacer"/> (the wait), <see cref="ChangeTracker"/> (what changed), <see cref="KeptFrame"/>,
/// <see cref="Canvas"/> (the multisampled buffer), <see cref="SceneDrawer"/>, <see cref="GlyphAtlases"/>,
/// <see cref="PictureCache"/> and <see cref="RaylibAudio"/>.
/// </summary>
public sealed class RaylibHost : IFrameHost, IClipboard
{
    // given by Attach, before the loop's first frame
    JardenApp app = null!;
    readonly AppWindow window;
    readonly Viewport vp = new();
    readonly WindowInput input;
    readonly FramePacer pacer = new();
    readonly ChangeTracker tracker;
    readonly KeptFrame kept = new();
    readonly Canvas canvas = new();
    readonly HeapPacer heap = new();
    readonly PictureCache pictures = new();
    readonly GlyphAtlases atlases;
    readonly SceneDrawer scene;
    readonly RepaintCheck check;
    public RaylibAudio? Audio { get; private set; }
    public bool Headless => false;
    public bool DrawOnChange { get; set; }
    public long FramesDrawn { get; private set; }
    public long FramesRepainted { get; private set; }
    public long FramesScrolledFromCopy { get; private set; }
    /// <summary>Raised at the start of the loop's turn after the first frame (once it is on screen).</summary>
    public event Action? FirstFrameOnScreen;

    /// <summary>$JARDEN_DRAW_EVERY_FRAME=1 keeps drawing every frame when left alone (to compare with).</summary>
    readonly bool drawEveryFrame = Environment.GetEnvironmentVariable("JARDEN_DRAW_EVERY_FRAME") == "1";
    /// <summary>$JARDEN_FULL_REPAINT=1 always draws whole frames (to compare with).</summary>
    readonly bool fullRepaintOnly = Environment.GetEnvironmentVariable("JARDEN_FULL_REPAINT") == "1";
    /// <summary>$JARDEN_VERIFY_REPAINT=1 draws each repainted frame again whole and prints how many pixels differ.</summary>
    readonly bool verifyRepaint = Environment.GetEnvironmentVariable("JARDEN_VERIFY_REPAINT") == "1";
    /// <summary>Per-frame times, recorded when $JARDEN_FRAME_STATS names a file (written at exit).</summary>
    readonly FrameStats? stats = FrameStats.FromEnvironment();
    // whether the caret was shown in the last drawn frame (the tree cannot see its blink)
    bool blinkDrawn;
    bool movedFromCopy;
    // the rectangles of the frame being repainted
    readonly List<Rect> repaintRects = new();
    /// <summary>When the frame moved from the copy is to be drawn whole (0: none is owed).</summary>
    double settleAt;
    const double SettleSeconds = 0.25;
    string? iconToSet;

    public RaylibHost(string dataDir)
    {
        window = new AppWindow(dataDir);
        Task.Run(CompileDrawingCode);
        input = new WindowInput(vp);
        tracker = new ChangeTracker(vp);
        atlases = new GlyphAtlases(pictures);
        scene = new SceneDrawer(vp, atlases, pictures);
        // a field typed into draws again the end of the line typed into, not the whole field
        tracker.Narrow = (e, full) => e is InputField f ? scene.FieldChange(f, full) : null;
        check = new RepaintCheck(canvas, scene);
    }

    /// <summary>Whether the window library's own warnings are printed (the debug lines are asked for).</summary>
    public static bool LibraryMessages { get => AppWindow.LibraryMessages; set => AppWindow.LibraryMessages = value; }

    /// <summary>Opens the window, hidden (see <see cref="AppWindow.Open"/>).</summary>
    public static void OpenWindow(string dataDir) => AppWindow.Open(dataDir);

    /// <summary>Closes a window that was never shown (the start ends before it), saving nothing of it.</summary>
    public static void CloseUnshown() => AppWindow.CloseUnshown();

    /// <summary>The sounds' output; its device is opened on another thread after the first frame is
    /// drawn (or by the first sound).</summary>
    public void UseAudio(DebugLog log) => Audio ??= new RaylibAudio(log);

    /// <summary>Draws, while the window is still hidden and the app's first frame is made on another
    /// thread, one of each kind of drawing the first frame does (the canvas resolved, fills, a rounded
    /// fill under a scissor, glyphs from an atlas, a picture with its mipmaps): the software rasterizer
    /// compiles its code for each the first time it is drawn, which the first frame would otherwise wait
    /// for. It stops as soon as <paramref name="firstFrameReady"/>: from then on the first frame is
    /// drawn at once and compiles what is left itself. Nothing of it is shown: the first frame draws the
    /// whole window.</summary>
    public void WarmUp(Func<bool> firstFrameReady)
    {
        StartupTrace.Mark("warm-up-start");
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var textures = new List<Texture2D>();
        Raylib.BeginDrawing();
        // each kind drawn and waited for on its own, so that the first frame's readiness is looked at in between
        void Step(Action draw)
        {
            if (firstFrameReady()) return;
            canvas.Bind();
            draw();
            canvas.ToWindow(0, 0, w, h);
            Canvas.Unbind();
            Canvas.Gl.Finish();
        }
        Step(() => { Raylib.ClearBackground(new Color(30, 40, 38, 255)); Raylib.DrawRectangleRec(new Rectangle(0, 0, 8, 8), Color.White); });
        Step(() =>
        {
            Canvas.BeginScissor(0, 0, 32, 32);
            SceneDrawer.FillRounded(new Rectangle(2, 2, 40, 20), 1, new Color(18, 66, 66, 90));
            Canvas.EndScissor();
        });
        // an atlas's format and filter, and a picture's
        foreach (var format in new[] { PixelFormat.UncompressedGrayAlpha, PixelFormat.UncompressedR8G8B8A8 })
            Step(() =>
            {
                var img = Raylib.GenImageColor(8, 8, Color.White);
                Raylib.ImageFormat(ref img, format);
                bool mipmaps = format != PixelFormat.UncompressedGrayAlpha;
                if (mipmaps) Raylib.ImageMipmaps(ref img);
                var t = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                Raylib.SetTextureFilter(t, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, 8, 8), new Rectangle(4, 4, 6, 6), Vector2.Zero, 0, Color.White);
                textures.Add(t);
            });
        foreach (var t in textures) Raylib.UnloadTexture(t);
        // the frame's time is not counted, nor its swap made: the window stays as it was
        StartupTrace.Mark("warm-up-done");
    }

    /// <summary>Shows the window opened hidden by <see cref="OpenWindow"/>, at its size and place.</summary>
    public void Show() => AppWindow.Show();

    /// <summary>The window's place is taken while it is still shown, then it is hidden at once.</summary>
    public void LoopEnded() => window.LoopEnded();

    public void Attach(JardenApp app)
    {
        this.app = app;
        pictures.UseAssets(app.Assets.Root);
        atlases.Attach(app);
        scene.Attach(app);
        app.Tree.Clipboard = this;
        // what an assistive tool asks of the window is done in the next frame, not after the wait
        if (app.Accessibility != null) app.Accessibility.Wake += pacer.Wake;
        // the window's icon is set once the first frame is on screen: nothing in the window shows it
        iconToSet = app.Assets.PicturePath("app_icon");
        // the home screen's pictures (the first frame's own are decoded by then: see PrepareFirstAtlases)
        foreach (var r in new[] { "home_hero", "ui/icons/credits" }) pictures.Decode(r);
    }

    /// <summary>Starts rasterizing the atlases of the texts the app's first frame shows (see
    /// <see cref="GlyphAtlases.PrepareFirstAtlases"/>).</summary>
    public void PrepareFirstAtlases(JardenApp a) => atlases.PrepareFirstAtlases(a);

    /// <summary>Starts decoding pictures before they are first drawn.</summary>
    public void Preload(string assetsDir, params string[] resources) => pictures.Preload(assetsDir, resources);

    /// <summary>What the first frame does not need, done at the start of the loop's turn after it (once it is on screen).</summary>
    void AfterFirstFrame()
    {
        if (iconToSet == null) return;
        FirstFrameOnScreen?.Invoke();
        WarmUpKeeping();
        Audio?.Start();
        atlases.FreeUnusedPrepared();
        // the menu's and credits' picture, decoded now rather than held through the first frame
        pictures.Decode("app_icon");
        AppWindow.SetIcon(iconToSet);
        iconToSet = null;
    }

    /// <summary>The copy a frame is kept in, made once now that the first frame is on screen, from that
    /// frame: the canvas resolved into it, and a piece of the window copied in, as a repaint does. The
    /// software rasterizer compiles its code for each, and the copy's pixels are first touched, the first
    /// time: some 30 ms of the window's thread (the copy itself takes under 1 ms after) that the first
    /// frame after the first wait (the first blink of a caret, the first minute of a countdown, the first
    /// screen reached) would otherwise take. The copy is then left
    /// unused: the next frame is drawn whole and kept afresh.</summary>
    void WarmUpKeeping()
    {
        if (drawEveryFrame || fullRepaintOnly) return;
        kept.Keep(null, worthKeeping: true, moved: false, FramesDrawn, vp.Width, vp.Height, canvas.Framebuffer);
        if (kept.Valid) kept.CopyIn(0, [new Rect(0, 0, 8, 8)]);
        Rlgl.DrawRenderBatchActive();
        kept.Invalidate();
    }

    public string GetText() => Raylib.GetClipboardText_();
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");

    /// <summary>The drawing's own methods, and those of the collections it keeps of the window library's
    /// types, compiled on another thread while the window opens, before the first frame needs them on the
    /// window's: the collections' code for those types cannot be compiled ahead of time (it belongs to the
    /// runtime's assemblies). Throw-away collections: nothing of the host's state is touched.</summary>
    static void CompileDrawingCode()
    {
        var clips = new List<Rectangle> { default };
        _ = clips[^1]; _ = clips.Count; clips.RemoveAt(0); clips.Clear();
        var rects = new List<Rect> { default };
        _ = rects[^1]; rects.RemoveAt(0); rects.Clear();
        var byKey = new Dictionary<(FontWeight, int), Font> { [(FontWeight.Regular, 8)] = default };
        byKey.TryGetValue((FontWeight.Bold, 8), out _);
        var pictureTextures = new Dictionary<string, PictureCache.PictureTexture?> { ["a"] = null };
        pictureTextures.TryGetValue("b", out _);
        var looks = new Dictionary<Element, (ulong look, ulong own, Rect rect, Rect full, int pass)>(ReferenceEqualityComparer.Instance);
        var e = new Element("warm-up");
        looks[e] = (0, 0, default, default, 0);
        looks.TryGetValue(e, out _);
        foreach (var (_, _) in looks) { }
        looks.Remove(e);
        var retiredFonts = new List<Font> { default };
        foreach (var _ in retiredFonts) { }
        retiredFonts.Clear();
        new List<Texture2D> { default }.Clear();
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var type in new[] { typeof(RaylibHost), typeof(SceneDrawer), typeof(GlyphAtlases), typeof(PictureCache), typeof(Canvas),
                     typeof(KeptFrame), typeof(FramePacer), typeof(WindowInput), typeof(ChangeTracker), typeof(Viewport), typeof(KeptRing), typeof(Rect), typeof(RectExt) })
            foreach (var m in type.GetMethods(all))
            {
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception ex) when (ex is ArgumentException || ex is NotSupportedException || ex is InvalidOperationException) { }
            }
        StartupTrace.Mark("drawing-code-compiled");
    }

    // ------------------------------------------------------------------ input

    void UpdateViewport() => vp.Update(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool PollInput(JardenApp a)
    {
        stats?.FrameStart();
        if (FramesDrawn > 0) AfterFirstFrame();
        if (Raylib.WindowShouldClose()) return false;
        if (a.Activation.TakeRaise())
        {
            if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
            Raylib.SetWindowFocused();
        }
        UpdateViewport();
        a.Tree.WindowScale = vp.Scale;
        TellWindowPlace(a);
        input.Read(a.Tree);
        return true;
    }

    /// <summary>Assistive tools place the elements on the screen: where the window is, and the canvas in it.</summary>
    void TellWindowPlace(JardenApp a)
    {
        if (a.Accessibility == null) return;
        var at = Raylib.GetWindowPosition();
        a.Accessibility.SetWindow(new Jarden.Platform.Accessibility.WindowGeometry((int)at.X, (int)at.Y, vp.OX, vp.OY, vp.Scale));
    }

    // ------------------------------------------------------------------ drawing

    bool CaretShown(JardenApp a) => a.Tree.Focus != null && a.Tree.Focus.IsShown && scene.CaretOn;

    public void Render(JardenApp a)
    {
        scene.CaretOn = scene.Blink();
        bool blink = CaretShown(a);
        // a while after the last frame moved from the copy, one is drawn whole: moved, a few antialiased
        // edges come out a shade apart from how they are drawn in place (the rounding of the edges' places)
        bool settle = settleAt > 0 && Raylib.GetTime() >= settleAt;
        if (DrawOnChange && !drawEveryFrame && !a.Tree.NeedsRedraw && !pictures.PicturePending && !pacer.UnknownEvent
            && blink == blinkDrawn && !Raylib.IsWindowResized() && !settle)
        {
            bool caret = a.Tree.Focus != null && a.Tree.Focus.IsShown;
            pacer.WaitForEvents(a, settleAt, input.HoverHeld ? input.HoverHeldUntil : null, caret ? scene.BlinkPhase() : null);
            return;
        }
        // the first frame is drawn whole, with its pictures
        pictures.WaitForPictures = a.FrameNumber <= 1;
        atlases.UnloadRetired();
        pictures.UnloadRetired();
        bool waitForPictures = pictures.WaitForPictures;
        // what changed since the last drawn frame, when only the tree changed (nothing the tree cannot see)
        bool treeOnly = DrawOnChange && !drawEveryFrame && !pictures.PicturePending && !pacer.UnknownEvent
                        && !Raylib.IsWindowResized() && !waitForPictures;
        UpdateViewport();
        // a frame drawn whole with its pictures is never repainted from a copy: what its elements look
        // like is taken by the next frame's walk (to which all of them are then new, so it is drawn whole too)
        tracker.ForgetScroll();
        bool region = !waitForPictures && tracker.ChangedRegion(a.Tree, out _);
        var rects = repaintRects;
        rects.Clear();
        if (region) rects.AddRange(tracker.Changed);
        // the caret blinked: where it is drawn is drawn again, with whatever else of the elements changed
        // (a change of the tree its walk did not find still draws the whole frame)
        if (!waitForPictures && blink != blinkDrawn && (region || !a.Tree.NeedsRedraw)
            && a.Tree.Focus is Element focus && focus.IsShown)
        {
            var caret = scene.CaretRect ?? vp.Outset(vp.ScreenRect(focus));
            if (caret.Width > 0 && caret.Height > 0)
            {
                rects.Add(caret);
                region = true;
            }
        }
        // one view scrolled: the last frame moved, and what came into view drawn
        bool fromCopy = region && CanScrollFromCopy(blink);
        // not over a frame moved from the copy and not yet drawn whole (its few edges a shade apart would
        // stay): that frame is drawn whole now
        bool repaint = !fromCopy && settleAt == 0 && treeOnly && region && kept.Valid && !fullRepaintOnly
                       && ChangeTracker.Area(rects) <= vp.Width * vp.Height / 2f;
        // shown by its rectangles alone when the window's back buffer can be kept
        bool byRects = repaint && SubBufferPresent.Available;
        bool scrolling = tracker.Scrolled != null;
        if (scrolling) input.Scrolled();
        pictures.PicturePending = pacer.UnknownEvent = false;
        blinkDrawn = blink;
        Raylib.BeginDrawing();
        stats?.DrawStart();
        canvas.Bind();
        // checked against a whole frame: both drawn with the pictures still decoding waited for
        if (fromCopy && verifyRepaint) pictures.WaitForPictures = true;
        settleAt = fromCopy ? Raylib.GetTime() + SettleSeconds : 0;
        if (fromCopy) ScrollFromCopy(a);
        else if (repaint) Repaint(a, rects, drawBack: !(byRects && SubBufferPresent.BackHoldsFrame));
        else
        {
            scene.DrawAll(a);
            canvas.ToWindow();
        }
        Keep(repaint ? rects : null, scrolling);
        Canvas.Unbind();
        pictures.FrameDrawn();
        stats?.DrawEnd();
        stats?.Drawn(fromCopy, repaint);
        if (input.PressToReport)
        {
            // drawn and handed to the swap (before the wait that paces frames)
            input.PressToReport = false;
            Console.Out.WriteLine("input-frame-unix-ms " + (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
        if (FramesDrawn == 0) StartupTrace.Mark("draw-calls-done");
        if (byRects)
        {
            SubBufferPresent.Show(rects, Raylib.GetRenderHeight());
            if (verifyRepaint) check.ShownAgainstWhole(a);
        }
        else
        {
            Raylib.EndDrawing();
            SubBufferPresent.Swapped();
        }
        if (FramesDrawn == 0) StartupTrace.Mark("end-drawing-done");
        pictures.WaitForPictures = false;
        a.Tree.MarkDrawn();
        FramesDrawn++;
        // the managed heap's youngest generation collected every few MB made (not on the first frame's path)
        if (FramesDrawn > 1 && heap.Due(GC.GetTotalAllocatedBytes(), GC.CollectionCount(0)))
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            heap.Collected(GC.GetTotalAllocatedBytes(), GC.CollectionCount(0));
        }
    }

    // ------------------------------------------------------------------ repainting what changed
    //
    // A frame in which only a few elements changed (the header clock's second, a countdown) draws the
    // last frame back from a copy and then only the elements inside the changed rectangle, under a
    // scissor: the rest of the window is not rasterized again. The copy is taken from the frame just
    // drawn (resolved from the multisampled buffer), so the two draw the same pixels. The caret's blink
    // repaints the field holding it; whatever else the tree cannot see (a picture still decoding, a
    // resize, an unknown event) draws the whole frame.

    /// <summary>The elements inside each rectangle drawn again over the last frame, each from the
    /// background up under its own scissor, and resolved into the window; the last frame is drawn back
    /// first unless the window's back buffer still holds it (<paramref name="drawBack"/>).</summary>
    void Repaint(JardenApp a, List<Rect> rects, bool drawBack)
    {
        if (drawBack) kept.DrawBack();
        canvas.Bind();
        foreach (var r in rects)
        {
            scene.RepaintClip = r.ToRaylib();
            scene.DrawAll(a);
            int x0 = (int)r.X, y0 = (int)r.Y;
            canvas.ToWindow(x0, y0, (int)(r.X + r.Width) - x0, (int)(r.Y + r.Height) - y0);
        }
        scene.RepaintClip = null;
        FramesRepainted++;
        if (verifyRepaint) check.AgainstWhole(a, rects, "repaint-check");
    }

    // ------------------------------------------------------------------ scrolling from the copy
    //
    // A frame in which one scroll view moved and little else changed draws the last frame back, the
    // view's part of it moved by the whole pixels its content moved, then draws only what came into
    // view (and the scroll bar, and whatever else changed) under scissors. It is taken only when what
    // lies under the view's content is plain (the view's own and its parents' fills, without a corner
    // inside the view); what is drawn over the view from outside it is drawn again where it was and
    // where the copy moved it to.

    /// <summary>Whether this frame can be drawn from the copy of the last one with the scrolled view's
    /// part moved: the copy is that frame's, nothing the tree cannot see changed, and what is left to
    /// draw again is at most half the window.</summary>
    bool CanScrollFromCopy(bool blink)
    {
        if (tracker.Scrolled == null || !tracker.ScrollPlain || drawEveryFrame || fullRepaintOnly || pacer.UnknownEvent
            || pictures.WaitForPictures || Raylib.IsWindowResized() || !kept.Valid || kept.At != FramesDrawn - 1
            || kept.Width != vp.Width || kept.Height != vp.Height || !kept.Ring.Holds(tracker.ScrolledClip))
            return false;
        // pictures still decoding when the last frame was drawn: drawn again where they are now
        foreach (var p in pictures.Pending)
            if (p.IsShown) tracker.ScrollRepaint.Add(vp.ScreenRect(p));
        // the caret blinked: the field holding it is drawn again
        if (blink != blinkDrawn && app.Tree.Focus is Element f) tracker.ScrollRepaint.Add(vp.ScreenRect(f));
        return tracker.JoinScrollRepaint();
    }

    /// <summary>The last frame drawn back with the scrolled view's part moved by the pixels its content
    /// moved, then what is to be drawn again, each rectangle under its scissor.</summary>
    void ScrollFromCopy(JardenApp a)
    {
        // the caret may have moved with the view: found again where the field is drawn
        scene.CaretRect = null;
        // the view's whole pixels moved; its partly covered edges are drawn again
        var c = tracker.ScrolledClip;
        var (_, y0, _, y1) = KeptRing.BandOf(c);
        // the content moved by k rows: the kept frame is not moved, its band's rows are read k rows
        // further round (the view's row y shows what row y + k showed)
        kept.Ring.Turn(c, tracker.ScrolledBy);
        var repaints = tracker.ScrollRepaint;
        if (y0 > c.Y) repaints.Add(vp.Outset(new Rect(c.X, c.Y, c.Width, y0 - c.Y)));
        if (c.Y + c.Height > y1) repaints.Add(vp.Outset(new Rect(c.X, y1, c.Width, c.Y + c.Height - y1)));
        // what is drawn again goes into the canvas, and from it into the kept rows the phase gives it
        // (over the rows that went out of view); the window is then the kept frame, drawn whole
        canvas.Bind();
        foreach (var r in repaints)
        {
            scene.RepaintClip = r.ToRaylib();
            scene.DrawAll(a);
        }
        scene.RepaintClip = null;
        Rlgl.DrawRenderBatchActive();
        kept.CopyIn(canvas.Framebuffer, repaints);
        kept.DrawBack();
        movedFromCopy = true;
        FramesScrolledFromCopy++;
        if (verifyRepaint) check.AgainstWhole(a, new List<Rect> { c }, "scroll-check");
    }

    /// <summary>Copies the frame just drawn into the kept frame, when it was drawn because a due instant
    /// came while the window was left alone, or while a view scrolls (the next frame moves it); other
    /// frames of input (a tap, typing) are not copied: the next frame after them is drawn whole.</summary>
    void Keep(List<Rect>? repainted, bool scrolling)
    {
        bool moved = movedFromCopy;
        movedFromCopy = false;
        bool afterWait = pacer.WaitedBeforeDraw;
        pacer.WaitedBeforeDraw = false;
        kept.Keep(repainted, (afterWait || scrolling) && !fullRepaintOnly && !drawEveryFrame, moved, FramesDrawn, vp.Width, vp.Height, canvas.Framebuffer);
    }

    public bool Screenshot(string file)
    {
        kept.Invalidate();
        pictures.WaitForPictures = true;
        scene.CaretOn = scene.Blink();
        Raylib.BeginDrawing();
        canvas.Bind();
        scene.DrawAll(app);
        canvas.ToWindow();
        Canvas.Unbind();
        pictures.WaitForPictures = false;
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        SubBufferPresent.Swapped();
        var full = Path.GetFullPath(file);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        NativeMemory.GiveBackFreed();
        return ok;
    }

    public (int x, int y, int w, int h) ToWindowPixels(float x, float top, float w, float h)
    {
        UpdateViewport();
        return vp.ToWindowPixels(x, top, w, h);
    }

    bool disposed, processEnding;

    /// <summary>Said by the program when the process ends right after <see cref="Dispose"/>: the window is
    /// then left to the end of the process instead of being torn down.</summary>
    public void ProcessEndsAfterDispose() => processEnding = true;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stats?.Write();
        // with $JARDEN_REPORT_MEMORY=1: what the window holds in textures at exit
        if (Environment.GetEnvironmentVariable("JARDEN_REPORT_MEMORY") == "1")
            foreach (var line in atlases.MemoryReport(pictures.Held())) Console.Out.WriteLine(line);
        // the textures, atlases and decoded pictures are not unloaded one by one: the window's context,
        // closed below, takes its textures with it, and the rest is the process's memory, which is ending
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Audio?.Dispose();
        pacer.Dispose();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp(), t2 = t1;
        if (Raylib.IsWindowReady())
        {
            window.SaveState();
            t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            // At the end of the process the window is already hidden and the display takes it away with
            // the connection; tearing the GL context down first only costs the exit some 30 ms. The app
            // never puts anything on the clipboard, so there is nothing to hand to a clipboard manager.
            if (!processEnding) Raylib.CloseWindow();
        }
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        StartupTrace.Mark("window-closed");
        if (Environment.GetEnvironmentVariable("JARDEN_REPORT_FIRST_FRAME") == "1")
        {
            static string Ms(long a, long b) => System.Diagnostics.Stopwatch.GetElapsedTime(a, b).TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
            Console.Out.WriteLine($"exit-window-ms audio-and-waker {Ms(t0, t1)} window-json {Ms(t1, t2)} close-window {Ms(t2, t3)}");
        }
    }
}
