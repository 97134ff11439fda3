using System.Numerics;
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Shell;
using Raylib_cs;
using Key = Jarden.Platform.UI.Key;

namespace Jarden.Desktop;

/// <summary>The window: draws the app's tree with raylib and feeds it mouse and keyboard input.</summary>
public sealed class RaylibHost : IFrameHost, IClipboard
{
    JardenApp app;
    readonly Dictionary<string, PictureTexture> textures = new();
    readonly Dictionary<string, Task<DecodedPicture>> decoding = new();
    // replaced picture textures, unloaded once the frame that may still draw with them is on screen
    readonly List<Texture2D> retiredTextures = new();
    string assetsRoot;
    bool waitForPictures;
    readonly Dictionary<(FontWeight, int), Font> fonts = new();
    readonly List<Rectangle> clipStack = new();
    readonly int[] codepoints = TrueTypeMeasurer.AtlasCharacters;
    float scale = 0.5f, ox, oy;
    int winW, winH;
    readonly string windowStateFile;
    public RaylibAudio Audio { get; private set; }
    public bool Headless => false;
    public bool DrawOnChange { get; set; }
    public long FramesDrawn { get; private set; }
    /// <summary>$JARDEN_DRAW_EVERY_FRAME=1 keeps drawing every frame when left alone (to compare with).</summary>
    readonly bool drawEveryFrame = Environment.GetEnvironmentVariable("JARDEN_DRAW_EVERY_FRAME") == "1";
    EventWaker waker;
    bool wakerTried;
    // what the tree cannot see: a picture not decoded yet, the caret's blink, an event of the window
    bool picturePending, blinkDrawn, unknownEvent;
    /// <summary>$JARDEN_REPORT_INPUT_FRAME=1 prints the time at which the frame after each press was drawn.</summary>
    readonly bool reportInputFrame = Environment.GetEnvironmentVariable("JARDEN_REPORT_INPUT_FRAME") == "1";
    bool pressToReport;
    /// <summary>Per-frame times, recorded when $JARDEN_FRAME_STATS names a file (written at exit).</summary>
    readonly FrameStats stats = FrameStats.FromEnvironment();

    public RaylibHost(string dataDir)
    {
        windowStateFile = Path.Combine(dataDir, "window.json");
        Task.Run(CompileDrawingCode);
        pressSetters = PointerPresses.Lookup();
    }

    /// <summary>Opens the window, hidden, at its remembered size and place (fitted to the screens); the
    /// host shows it (<see cref="Show"/>). Needs no host: the host is made meanwhile on another thread.</summary>
    /// <summary>Whether the window library's own warnings are printed (the debug lines are asked for).</summary>
    public static bool LibraryMessages = true;

    public static void OpenWindow(string dataDir)
    {
        Raylib.SetTraceLogLevel(LibraryMessages ? TraceLogLevel.Warning : TraceLogLevel.None);
        // opened hidden, then placed and shown: it appears once, at its size and place
        // the window's own buffer is single-sampled: frames are drawn multisampled into the canvas
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        var saved = WindowPlacement.Load(Path.Combine(dataDir, "window.json"));
        StartupTrace.Mark("init-window-start");
        // opened at the remembered size when it is a plausible one: the screens, needed to fit it, are
        // only known once the window library is up, and a size that still fits is not changed again
        var (openW, openH) = saved is ScreenRect r && r.W >= WindowPlacement.MinW && r.H >= WindowPlacement.MinH && r.W <= 4096 && r.H <= 4096
            ? (r.W, r.H) : (540, 960);
        Raylib.InitWindow(openW, openH, "Jarden");
        StartupTrace.Mark("init-window-done");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var place = WindowPlacement.Fit(saved, Screens(), (540, 960));
        Raylib.SetWindowMinSize(Math.Min(WindowPlacement.MinW, place.W), Math.Min(WindowPlacement.MinH, place.H));
        if (place.W != openW || place.H != openH) Raylib.SetWindowSize(place.W, place.H);
        Raylib.SetWindowPosition(place.X, place.Y);
    }

    /// <summary>Closes a window that was never shown (the start ends before it), saving nothing of it.</summary>
    public static void CloseUnshown()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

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
            BindCanvas();
            draw();
            ToWindow(0, 0, w, h);
            UnbindCanvas();
            Gl.Finish();
        }
        Step(() => { Raylib.ClearBackground(new Color(30, 40, 38, 255)); Raylib.DrawRectangleRec(new Rectangle(0, 0, 8, 8), Color.White); });
        Step(() =>
        {
            BeginScissor(0, 0, 32, 32);
            FillRounded(new Rectangle(2, 2, 40, 20), 1, new Color(18, 66, 66, 90));
            EndScissor();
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

    /// <summary>Shows the window opened hidden by <see cref="Open"/>, at its size and place.</summary>
    public void Show()
    {
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        StartupTrace.Mark("window-shown");
    }

    /// <summary>The screens' rectangles, the primary first.</summary>
    static List<ScreenRect> Screens()
    {
        var list = new List<ScreenRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new ScreenRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>The size and place the window has now (a minimized window's are not its own), or null.</summary>
    static ScreenRect? WindowState()
    {
        if (Raylib.IsWindowMinimized()) return null;
        var pos = Raylib.GetWindowPosition();
        return new ScreenRect((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    ScreenRect? closingState;
    bool closing;

    /// <summary>The window's place is taken while it is still shown, then it is hidden at once: the
    /// saves, the closing of the stores and the window's own teardown happen with nothing on screen.</summary>
    public void LoopEnded()
    {
        if (closing || !Raylib.IsWindowReady()) return;
        closing = true;
        closingState = WindowState();
        Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        StartupTrace.Mark("window-hidden");
    }

    void SaveWindowState()
    {
        // saved as it is: the next start fits it to the screens it finds then (asking the screens
        // here, one round trip to the display each, was most of this save)
        if ((closing ? closingState : WindowState()) is ScreenRect r) WindowPlacement.Save(windowStateFile, r);
    }

    public void Attach(JardenApp app)
    {
        this.app = app;
        assetsRoot ??= app.Assets.Root;
        app.Tree.Clipboard = this;
        // the window's icon is set once the first frame is on screen: nothing in the window shows it
        iconToSet = app.Assets.PicturePath("app_icon");
        // the home screen's pictures (the first frame's own are decoded by then: see PrepareFirstAtlases)
        foreach (var r in new[] { "home_hero", "ui/icons/credits" }) Decode(r);
    }

    string iconToSet;

    /// <summary>What the first frame does not need, done at the start of the loop's turn after it (once it is on screen).</summary>
    void AfterFirstFrame()
    {
        if (iconToSet == null) return;
        NativeMemory.KeepLargeBlocksMapped();
        Audio?.Start();
        FreeUnusedPrepared();
        // the menu's and credits' picture, decoded now rather than held through the first frame
        Decode("app_icon");
        if (File.Exists(iconToSet))
        {
            var img = Raylib.LoadImage(iconToSet);
            Raylib.SetWindowIcon(img);
            Raylib.UnloadImage(img);
        }
        iconToSet = null;
    }

    // ------------------------------------------------------------------ fonts

    string FontFile(FontWeight w) => TrueTypeMeasurer.NunitoFile(app.Assets, w);

    Font LoadFont(FontWeight w, int px)
    {
        if (StartupTrace.On) StartupTrace.Mark(FormattableString.Invariant($"atlas-{w}-{px}px"));
        var f = Raylib.LoadFontEx(FontFile(w), px, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        DropGlyphImages(f);
        return f;
    }

    /// <summary>Text is drawn from the atlas texture and measured from the glyph metrics: the glyphs'
    /// own bitmaps, which the library keeps beside them, are freed.</summary>
    unsafe void DropGlyphImages(Font f)
    {
        if (f.Glyphs == null) return;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var img = f.Glyphs[i].Image;
            glyphBytesFreed += (long)img.Width * img.Height;
            Raylib.UnloadImage(img);
            f.Glyphs[i].Image = default;
        }
    }
    long glyphBytesFreed;

    /// <summary>With $JARDEN_REPORT_MEMORY=1: what the window holds in textures at exit.</summary>
    void ReportMemory()
    {
        long atlas = 0, pictures = 0;
        foreach (var f in fonts.Values) atlas += (long)f.Texture.Width * f.Texture.Height * 2; // grey + alpha
        int grown = 0;
        long grownBytes = 0;
        foreach (var g in extraAtlases.Values)
        {
            if (!g.Loaded) continue;
            grown++;
            grownBytes += (long)g.Font.Texture.Width * g.Font.Texture.Height * 2;
        }
        int shown = 0;
        foreach (var t in textures.Values)
        {
            if (t == null) continue;
            shown++;
            long bytes = (long)t.Texture.Width * t.Texture.Height * 4;
            pictures += t.Texture.Mipmaps > 1 ? bytes * 4 / 3 : bytes;
        }
        Console.Out.WriteLine(FormattableString.Invariant(
            $"memory font-atlases {fonts.Count} {atlas / 1024} KB, grown-atlases {grown} {grownBytes / 1024} KB, glyph-bitmaps-freed {glyphBytesFreed / 1024} KB, picture-textures {shown} {pictures / 1024} KB"));
        Console.Out.WriteLine("memory font-atlas-sizes " + string.Join(" ", fonts.OrderBy(f => f.Key).Select(f => FormattableString.Invariant($"{f.Key.Item1}/{f.Key.Item2}px:{f.Value.Texture.Width}x{f.Value.Texture.Height}"))));
        Console.Out.WriteLine("memory grown-atlas-sizes " + string.Join(" ", extraAtlases.Where(g => g.Value.Loaded).OrderBy(g => g.Key).Select(g => FormattableString.Invariant(
            $"{Path.GetFileNameWithoutExtension(g.Key.file)}/{g.Key.px}px:{g.Value.Codepoints.Count}:{g.Value.Font.Texture.Width}x{g.Value.Font.Texture.Height}"))));
    }

    static int AtlasSize(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize / 2) * 2, 8, 256);

    /// <summary>From this atlas size on, the start set's atlas would take 512 x 512 pixels and more, for
    /// texts (titles, figures) that draw a few dozen characters at most: such atlases hold only the
    /// characters drawn at their size, added as they are first drawn.</summary>
    const int GlyphsOnDemandFrom = 26;

    /// <summary>Whether an atlas size holds only what it has drawn (with our own fonts measuring text).</summary>
    bool OnDemand(int px) => px >= GlyphsOnDemandFrom && app?.Tree.Measurer is TrueTypeMeasurer;

    Font FontAt(FontWeight w, float pixelSize)
    {
        int px = AtlasSize(pixelSize);
        // the atlas itself is looked up when the text is drawn, with the characters it needs
        if (OnDemand(px)) return new Font { BaseSize = px };
        if (!fonts.TryGetValue((w, px), out var f))
        {
            f = prepared.Remove((w, px), out var ready) && ready.Result is PreparedAtlas p ? p.ToFont(this) : LoadFont(w, px);
            fonts[(w, px)] = f;
        }
        return f;
    }

    // ------------------------------------------------------------------ the first frame's atlases
    //
    // The atlases the first screen draws with are rasterized on other threads while the window opens
    // (their texture alone needs the window's GL context), the same way LoadFontEx makes them.

    /// <summary>Glyphs and atlas image of one weight and size, made without the GL context.</summary>
    sealed unsafe class PreparedAtlas
    {
        public int Px, Count;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        /// <summary>The characters of an atlas that holds only what it draws, else null.</summary>
        public HashSet<int> Drawn;

        /// <summary>As LoadFontEx does it: the font's glyphs and the atlas packed from them (4 pixels of
        /// padding), the atlas image kept for its texture. Row packed as LoadFontEx packs, or with the
        /// skyline packer (<paramref name="skyline"/>): the row packer can leave the last glyph of a small
        /// atlas out without a word.</summary>
        public static PreparedAtlas Make(byte[] file, int px, int[] codepoints, bool skyline)
        {
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(data, file.Length, px, cps, codepoints.Length, FontType.Default);
                if (glyphs == null) return null;
                Rectangle* recs = null;
                Image atlas;
                if (!skyline) atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, px, 4, 0);
                else
                {
                    // the atlas's size is guessed from the size given; a glyph left out asks for a larger guess
                    for (int attempt = 0, hint = px; ; attempt++, hint *= 2)
                    {
                        recs = null;
                        atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, hint, 4, 1);
                        bool all = true;
                        for (int i = 0; i < codepoints.Length && all; i++)
                            all = glyphs[i].Image.Width <= 0 || (recs[i].X + recs[i].Width <= atlas.Width && recs[i].Y + recs[i].Height <= atlas.Height);
                        if (all || attempt == 3) break;
                        Raylib.UnloadImage(atlas);
                        Raylib.MemFree(recs);
                    }
                }
                return new PreparedAtlas { Px = px, Count = codepoints.Length, Glyphs = glyphs, Recs = recs, Atlas = atlas };
            }
        }

        public Font ToFont(RaylibHost host)
        {
            var f = new Font
            {
                BaseSize = Px, GlyphCount = Count, GlyphPadding = 4,
                Glyphs = Glyphs, Recs = Recs, Texture = Raylib.LoadTextureFromImage(Atlas),
            };
            Raylib.UnloadImage(Atlas);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            host.DropGlyphImages(f);
            return f;
        }

        public void Free()
        {
            Raylib.UnloadImage(Atlas);
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
        }
    }

    readonly Dictionary<(FontWeight, int), Task<PreparedAtlas>> prepared = new();

    /// <summary>Starts rasterizing the atlases of the texts the app's first frame shows, at the scale of
    /// the window's remembered size (or its first size); run before the window's first frame, by the
    /// thread that ran the app's. The first frame's pictures keep only the levels they are drawn with.</summary>
    public void PrepareFirstAtlases(JardenApp a)
    {
        var saved = WindowPlacement.Load(Path.Combine(a.DataDir, "window.json"));
        var (w, h) = saved is ScreenRect r ? (Math.Max(WindowPlacement.MinW, r.W), Math.Max(WindowPlacement.MinH, r.H)) : (540, 960);
        float guess = Math.Min(w / UiTree.CanvasWidth, h / UiTree.CanvasHeight);
        var measurer = a.Tree.Measurer as TrueTypeMeasurer;
        var files = new Dictionary<FontWeight, Task<byte[]>>();
        // the characters of the first frame's texts at each size that holds only what it draws
        var drawn = new Dictionary<(FontWeight, int), HashSet<int>>();
        void Want(FontWeight weight, float size, string text)
        {
            int px = AtlasSize(size * guess);
            if (measurer != null && px >= GlyphsOnDemandFrom)
            {
                if (!drawn.TryGetValue((weight, px), out var set)) drawn[(weight, px)] = set = new HashSet<int>();
                AddDrawn(set, text, weight, measurer);
                return;
            }
            if (prepared.ContainsKey((weight, px))) return;
            prepared[(weight, px)] = Rasterize(weight, px, TrueTypeMeasurer.AtlasCharacters, null);
        }
        Task<PreparedAtlas> Rasterize(FontWeight weight, int px, int[] cps, HashSet<int> set)
        {
            if (!files.TryGetValue(weight, out var file))
            {
                var path = TrueTypeMeasurer.NunitoFile(a.Assets, weight);
                files[weight] = file = Task.Run(() => File.Exists(path) ? File.ReadAllBytes(path) : null);
            }
            return file.ContinueWith(t =>
            {
                if (t.Result == null) return null;
                var made = PreparedAtlas.Make(t.Result, px, cps, skyline: set != null);
                if (made != null) made.Drawn = set;
                return made;
            }, TaskScheduler.Default);
        }
        void Walk(Element e)
        {
            if (!e.Active) return;
            if (e is Label l && l.Text.Length > 0) Want(l.Weight, l.DrawSize > 0 ? l.DrawSize : l.FontSize, l.Text);
            else if (e is InputField f) Want(FontWeight.Regular, f.DrawSize > 0 ? f.DrawSize : f.FontSize, f.Text.Length > 0 ? f.Text : f.Placeholder ?? "");
            else if (e is Picture p && p.Resource != null) KeepLevelsFor(p.Resource, new Rectangle(0, 0, e.Width * guess, e.Height * guess), p.Contain);
            foreach (var c in e.Children) Walk(c);
        }
        Walk(a.Tree.Root);
        foreach (var (key, set) in drawn)
            if (set.Count > 0) prepared[key] = Rasterize(key.Item1, key.Item2, set.ToArray(), set);
        StartupTrace.Mark(FormattableString.Invariant($"atlases-asked-{prepared.Count}"));
    }

    /// <summary>Adds to <paramref name="set"/> the characters of <paramref name="text"/> that our font of
    /// the weight draws (what it lacks is drawn as '?'; what a fallback font has, by that font; spaces
    /// are not drawn).</summary>
    static void AddDrawn(HashSet<int> set, string text, FontWeight w, TrueTypeMeasurer m)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (FontMetrics.IsSpace(cp) || cp < 32 || m.FaceOf(cp, w) >= 0) continue;
            set.Add(m.Covers(cp, w) ? cp : '?');
        }
    }

    /// <summary>The drawing's own methods, and those of the collections it keeps of the window library's
    /// types, compiled on another thread while the window opens, before the first frame needs them on the
    /// window's: the collections' code for those types cannot be compiled ahead of time (it belongs to the
    /// runtime's assemblies). Throw-away collections: nothing of the host's state is touched.</summary>
    static void CompileDrawingCode()
    {
        var clips = new List<Rectangle> { default };
        _ = clips[^1]; _ = clips.Count; clips.RemoveAt(0); clips.Clear();
        var byKey = new Dictionary<(FontWeight, int), Font> { [(FontWeight.Regular, 8)] = default };
        byKey.TryGetValue((FontWeight.Bold, 8), out _);
        var pictures = new Dictionary<string, PictureTexture> { ["a"] = null };
        pictures.TryGetValue("b", out _);
        var looks = new Dictionary<Element, (ulong look, Rectangle rect, int pass)>(ReferenceEqualityComparer.Instance);
        var e = new Element("warm-up");
        looks[e] = (0, default, 0);
        looks.TryGetValue(e, out _);
        foreach (var (_, _) in looks) { }
        looks.Remove(e);
        var retiredFonts = new List<Font> { default };
        foreach (var _ in retiredFonts) { }
        retiredFonts.Clear();
        _ = Task.FromResult<DecodedPicture>(null).Result;
        new List<Texture2D> { default }.Clear();
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var m in typeof(RaylibHost).GetMethods(all))
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception ex) when (ex is ArgumentException || ex is NotSupportedException || ex is InvalidOperationException) { }
        }
        StartupTrace.Mark("drawing-code-compiled");
    }

    /// <summary>The prepared atlases the first frame did not draw with (another size than guessed) are freed.</summary>
    void FreeUnusedPrepared()
    {
        foreach (var t in prepared.Values) t.Result?.Free();
        prepared.Clear();
    }

    // The atlases of large sizes hold the characters drawn at them; at every size, characters outside
    // the start set (other scripts, emoji, rare letters of our own font) come from small atlases of
    // their own. Both are made the first time such a character is drawn and remade with each new one;
    // the fonts' files are read then.
    sealed class GrowingAtlas
    {
        public Font Font;
        /// <summary>Whether <see cref="Font"/> is ours to unload (not raylib's default font).</summary>
        public bool Loaded;
        public readonly HashSet<int> Codepoints = new();
    }

    readonly Dictionary<(string file, int px), GrowingAtlas> extraAtlases = new();
    readonly Dictionary<string, byte[]> fontFiles = new();
    // replaced atlases, unloaded once the frame that may still draw with them is on screen
    readonly List<Font> retired = new();
    readonly HashSet<int> preloaded = new(TrueTypeMeasurer.AtlasCharacters);
    // the characters of a text missing from the atlas it is drawn with
    readonly HashSet<int> missing = new();

    GrowingAtlas Growing(string file, int px)
    {
        if (!extraAtlases.TryGetValue((file, px), out var atlas)) extraAtlases[(file, px)] = atlas = new GrowingAtlas();
        return atlas;
    }

    Font ExtraFont(string file, int px, int codepoint)
    {
        var atlas = Growing(file, px);
        if (atlas.Codepoints.Add(codepoint)) Remake(atlas, file, px);
        return atlas.Font;
    }

    /// <summary>The atlas of our font's weight at a large size, holding every character of
    /// <paramref name="text"/> it draws (added all at once: one remake for a new text).</summary>
    GrowingAtlas DrawnAtlas(FontWeight w, int px, string text, TrueTypeMeasurer m)
    {
        var atlas = AtlasOf(w, px);
        missing.Clear();
        AddDrawn(missing, text, w, m);
        AddMissing(atlas, w, px);
        return atlas;
    }

    /// <summary>The atlas of our font's weight at a large size (the first frame's, rasterized while the
    /// window opened, or an empty one).</summary>
    GrowingAtlas AtlasOf(FontWeight w, int px)
    {
        var file = FontFile(w);
        if (!extraAtlases.TryGetValue((file, px), out var atlas))
        {
            extraAtlases[(file, px)] = atlas = new GrowingAtlas();
            // the first frame's, rasterized while the window opened
            if (prepared.Remove((w, px), out var ready) && ready.Result is PreparedAtlas p && p.Drawn != null)
            {
                atlas.Codepoints.UnionWith(p.Drawn);
                atlas.Font = p.ToFont(this);
                atlas.Loaded = true;
            }
        }
        return atlas;
    }

    /// <summary>Remakes the atlas with the characters of <see cref="missing"/> it lacks, if any.</summary>
    void AddMissing(GrowingAtlas atlas, FontWeight w, int px)
    {
        missing.ExceptWith(atlas.Codepoints);
        if (missing.Count == 0) return;
        atlas.Codepoints.UnionWith(missing);
        Remake(atlas, FontFile(w), px);
    }

    /// <summary>Before the lines a label or field shows are drawn: at a large size, the characters of all
    /// of them put in the atlas at once (a screen of new text remakes it once, not once a line).</summary>
    void PrepareLines(FontWeight w, Font font, string[] texts, int from, float y, float lineH, float bottom)
    {
        if (!OnDemand(font.BaseSize) || app.Tree.Measurer is not TrueTypeMeasurer m) return;
        var atlas = AtlasOf(w, font.BaseSize);
        missing.Clear();
        for (int i = from; i < texts.Length && y <= bottom; i++, y += lineH) AddDrawn(missing, texts[i], w, m);
        AddMissing(atlas, w, font.BaseSize);
    }

    void Remake(GrowingAtlas atlas, string file, int px)
    {
        if (!fontFiles.TryGetValue(file, out var bytes)) fontFiles[file] = bytes = File.ReadAllBytes(file);
        if (atlas.Loaded) retired.Add(atlas.Font);
        var made = PreparedAtlas.Make(bytes, px, atlas.Codepoints.ToArray(), skyline: true);
        atlas.Loaded = made != null;
        atlas.Font = made != null ? made.ToFont(this) : Raylib.GetFontDefault();
    }

    void UnloadRetired()
    {
        foreach (var f in retired) Raylib.UnloadFont(f);
        retired.Clear();
        foreach (var t in retiredTextures) Raylib.UnloadTexture(t);
        retiredTextures.Clear();
    }

    /// <summary>Width of a text as drawn by <see cref="DrawText"/>: the advances the layout measured with.</summary>
    float TextWidth(string s, FontWeight w, Font font, float px)
    {
        if (app.Tree.Measurer is TrueTypeMeasurer m) return m.Measure(s, 0, s.Length, px, w);
        return Raylib.MeasureTextEx(font, s, px, 0).X;
    }

    /// <summary>Draws a text glyph by glyph at the advances the layout measured with: spaces of every kind
    /// take their width, and what our font lacks is drawn from the first fallback font that has it.</summary>
    /// <remarks>The text is laid out at <paramref name="px"/>, the exact size; the font's own size is that
    /// rounded to a whole, even number of pixels, so its glyphs are drawn scaled to <paramref name="px"/>.</remarks>
    void DrawText(string s, Vector2 at, FontWeight w, Font font, Color color, float px)
    {
        if (app.Tree.Measurer is not TrueTypeMeasurer m) { Raylib.DrawTextEx(font, s, at, px, 0, color); return; }
        // a large size: the atlas of what is drawn at it, with this text's characters
        if (OnDemand(font.BaseSize)) font = DrawnAtlas(w, font.BaseSize, s, m).Font;
        bool all = OnDemand(font.BaseSize);
        float x = at.X;
        // glyphs wholly left or right of the clip are not drawn (a glyph may reach about its size past its advance)
        var clip = clipStack.Count > 0 ? CurrentClip() : new Rectangle(0, 0, winW, winH);
        float left = clip.X - 2 * px, right = clip.X + clip.Width + px;
        for (int i = 0; i < s.Length; i++)
        {
            if (x > right) break;
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            if (!FontMetrics.IsSpace(cp) && cp >= 32 && x >= left)
            {
                int face = m.FaceOf(cp, w), drawn = cp;
                Font f;
                if (face >= 0) f = ExtraFont(m.Fallback.FileAt(face), font.BaseSize, cp);
                else if (all || preloaded.Contains(cp)) { f = font; if (all && !m.Covers(cp, w)) drawn = '?'; }
                else if (m.Covers(cp, w)) f = ExtraFont(FontFile(w), font.BaseSize, cp);
                else { f = font; drawn = '?'; }
                Raylib.DrawTextCodepoint(f, drawn, new Vector2(MathF.Round(x), at.Y), px, color);
            }
            x += m.AdvanceOf(cp, px, w);
        }
    }

    public string GetText() => Raylib.GetClipboardText_();
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");

    // ------------------------------------------------------------------ input

    Vector2 ToCanvas(Vector2 p) => new((p.X - ox) / scale, UiTree.CanvasHeight - (p.Y - oy) / scale);

    void UpdateViewport()
    {
        winW = Raylib.GetScreenWidth(); winH = Raylib.GetScreenHeight();
        scale = Math.Min(winW / UiTree.CanvasWidth, winH / UiTree.CanvasHeight);
        ox = (winW - UiTree.CanvasWidth * scale) / 2;
        oy = (winH - UiTree.CanvasHeight * scale) / 2;
    }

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
        var tree = a.Tree;
        tree.WindowScale = scale;
        var m = ToCanvas(Raylib.GetMousePosition());
        // while a view scrolls under a pointer left still, what it hovers is left as it was (as browsers
        // do): the cards passing under it would each be drawn again twice; it follows again a moment after
        bool pointerStill = m == lastPointer && !Raylib.IsMouseButtonDown(MouseButton.Left);
        lastPointer = m;
        if (!(pointerStill && HoverHeld)) tree.PointerMove(m.X, m.Y);
        if (PointerPresses.Hooked)
        {
            // each press and release where it happened, in order, however many one poll took in
            var last = m;
            foreach (var press in PointerPresses.Take(presses))
            {
                last = ToCanvas(press.At);
                if (press.Down) { tree.PointerDown(last.X, last.Y); pressToReport = reportInputFrame; }
                else tree.PointerUp(last.X, last.Y);
            }
            if (last != m) tree.PointerMove(m.X, m.Y);
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) { tree.PointerDown(m.X, m.Y); pressToReport = reportInputFrame; }
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) tree.PointerUp(m.X, m.Y);
            // from the next poll on, the presses are taken from the window's own callbacks
            if (pressSetters.IsCompleted) PointerPresses.Install(pressSetters.Result);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) tree.Wheel(m.X, m.Y, wheel);

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                    || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        int ch;
        System.Text.StringBuilder typed = null;
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            if (ctrl) continue;
            typed ??= new System.Text.StringBuilder();
            typed.Append(char.ConvertFromUtf32(ch));
        }
        if (typed != null) tree.TypeText(typed.ToString());
        Press(tree, KeyboardKey.Enter, Key.Enter, shift, ctrl);
        Press(tree, KeyboardKey.KpEnter, Key.Enter, shift, ctrl);
        Press(tree, KeyboardKey.Escape, Key.Escape, shift, ctrl);
        Press(tree, KeyboardKey.Tab, Key.Tab, shift, ctrl);
        Press(tree, KeyboardKey.Backspace, Key.Backspace, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.Delete, Key.Delete, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.Left, Key.Left, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.Right, Key.Right, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.Home, Key.Home, shift, ctrl);
        Press(tree, KeyboardKey.End, Key.End, shift, ctrl);
        Press(tree, KeyboardKey.Up, Key.Up, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.Down, Key.Down, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.PageUp, Key.PageUp, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.PageDown, Key.PageDown, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.Space, Key.Space, shift, ctrl);
        Press(tree, KeyboardKey.F6, Key.F6, shift, ctrl);
        if (ctrl)
        {
            // the editing shortcuts: select all, copy, cut, paste, undo and redo
            Press(tree, KeyboardKey.A, Key.A, shift, true);
            Press(tree, KeyboardKey.C, Key.C, shift, true);
            Press(tree, KeyboardKey.X, Key.X, shift, true);
            Press(tree, KeyboardKey.V, Key.V, shift, true);
            Press(tree, KeyboardKey.Z, Key.Z, shift, true, repeat: true);
            Press(tree, KeyboardKey.Y, Key.Y, shift, true, repeat: true);
        }
        return true;
    }

    /// <summary>A wait that ends by the window clock's instant <paramref name="at"/> at the latest.</summary>
    static TimeSpan WakeBy(double at, TimeSpan wait) =>
        TimeSpan.FromSeconds(Math.Clamp(at - Raylib.GetTime() + 0.001, 0.001, Math.Max(0.001, wait.TotalSeconds)));

    Vector2 lastPointer = new(float.NaN, float.NaN);
    readonly Task<(nint buttons, nint cursor)?> pressSetters;
    readonly List<PointerPresses.Press> presses = new();
    /// <summary>When a view last scrolled (the window's clock), for the hover held while it scrolls.</summary>
    double lastScrolled = -1;
    const double HoverHoldSeconds = 0.15;
    bool HoverHeld => lastScrolled >= 0 && Raylib.GetTime() - lastScrolled < HoverHoldSeconds;

    static void Press(UiTree tree, KeyboardKey rk, Key k, bool shift, bool ctrl, bool repeat = false)
    {
        if (Raylib.IsKeyPressed(rk) || (repeat && Raylib.IsKeyPressedRepeat(rk))) tree.KeyPress(k, shift, ctrl);
    }

    // ------------------------------------------------------------------ drawing

    public void Render(JardenApp a)
    {
        caretOn = Blink();
        bool blink = CaretShown(a);
        // a while after the last frame moved from the copy, one is drawn whole: moved, a few antialiased
        // edges come out a shade apart from how they are drawn in place (the rounding of the edges' places)
        bool settle = settleAt > 0 && Raylib.GetTime() >= settleAt;
        if (DrawOnChange && !drawEveryFrame && !a.Tree.NeedsRedraw && !picturePending && !unknownEvent
            && blink == blinkDrawn && !Raylib.IsWindowResized() && !settle)
        {
            WaitForEvents(a);
            return;
        }
        // the first frame is drawn whole, with its pictures
        waitForPictures = a.FrameNumber <= 1;
        UnloadRetired();
        // what changed since the last drawn frame, when only the tree changed (nothing the tree cannot see)
        bool treeOnly = DrawOnChange && !drawEveryFrame && !picturePending && !unknownEvent
                        && !Raylib.IsWindowResized() && !waitForPictures;
        UpdateViewport();
        // a frame drawn whole with its pictures is never repainted from a copy: what its elements look
        // like is taken by the next frame's walk (to which all of them are then new, so it is drawn whole too)
        Rectangle changed = default;
        scrolled = null;
        bool region = !waitForPictures && ChangedRegion(a.Tree, out changed);
        // the caret blinked: the field holding it is drawn again, with whatever else of the elements changed
        // (a change of the tree its walk did not find still draws the whole frame)
        if (!waitForPictures && blink != blinkDrawn && (region || !a.Tree.NeedsRedraw)
            && a.Tree.Focus is Element focus && focus.IsShown)
        {
            var field = Outset(ScreenRect(focus));
            if (field.Width > 0 && field.Height > 0)
            {
                changed = region ? Union(changed, field) : field;
                region = true;
            }
        }
        // what was repainted since the kept frame was copied is stale in it: repainted again too
        if (region && keptStale is Rectangle stale) changed = Union(stale, changed);
        // one view scrolled: the last frame moved, and what came into view drawn
        bool fromCopy = region && CanScrollFromCopy(blink);
        bool repaint = !fromCopy && !settle && treeOnly && region && keptValid && !fullRepaintOnly
                       && changed.Width * changed.Height <= winW * winH / 6f;
        bool scrolling = scrolled != null;
        if (scrolling) lastScrolled = Raylib.GetTime();
        picturePending = unknownEvent = false;
        blinkDrawn = blink;
        Raylib.BeginDrawing();
        stats?.DrawStart();
        BindCanvas();
        // checked against a whole frame: both drawn with the pictures still decoding waited for
        if (fromCopy && verifyRepaint) waitForPictures = true;
        settleAt = fromCopy ? Raylib.GetTime() + SettleSeconds : repaint ? settleAt : 0;
        if (fromCopy) ScrollFromCopy(a);
        else if (repaint) Repaint(a, changed);
        else
        {
            DrawAll(a);
            ToWindow(0, 0, canvasW, canvasH);
        }
        Keep(repaint ? changed : null, scrolling);
        UnbindCanvas();
        (picturesPending, picturesDrawnPending) = (picturesDrawnPending, picturesPending);
        picturesDrawnPending.Clear();
        stats?.DrawEnd();
        stats?.Drawn(fromCopy, repaint);
        if (pressToReport)
        {
            // drawn and handed to the swap (before the wait that paces frames)
            pressToReport = false;
            Console.Out.WriteLine("input-frame-unix-ms " + (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
        if (FramesDrawn == 0) StartupTrace.Mark("draw-calls-done");
        Raylib.EndDrawing();
        if (FramesDrawn == 0) StartupTrace.Mark("end-drawing-done");
        waitForPictures = false;
        a.Tree.MarkDrawn();
        FramesDrawn++;
    }

    /// <summary>Nothing to draw: waits for an event of the window, or until the app's next due instant
    /// (at most a second) or the caret's next blink, then takes in the events as a drawn frame would.</summary>
    void WaitForEvents(JardenApp a)
    {
        var wait = a.IdleWait();
        if (wait <= TimeSpan.Zero) wait = TimeSpan.FromMilliseconds(16); // frames counted or conditions tested: about 60 a second
        else wait += TimeSpan.FromMilliseconds(1); // past the instant, not just before it
        // the whole frame owed after scrolling, and the hover held while a view scrolled, end the wait
        if (settleAt > 0) wait = WakeBy(settleAt, wait);
        if (HoverHeld) wait = WakeBy(lastScrolled + HoverHoldSeconds, wait);
        if (a.Tree.Focus != null && a.Tree.Focus.IsShown)
        {
            double t = BlinkPhase();
            double toBlink = (t < 0.6 ? 0.6 - t : 1.0 - t) + 0.001;
            if (toBlink < wait.TotalSeconds) wait = TimeSpan.FromSeconds(toBlink);
        }
        if (!wakerTried) { wakerTried = true; waker = EventWaker.TryCreate(); }
        if (waker == null)
        {
            // no way to end the library's wait at a deadline: take in the events about 60 times a second
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(16, wait.TotalMilliseconds)));
            Raylib.PollInputEvents();
            return;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        waker.WakeIn(wait);
        Raylib.EnableEventWaiting();
        Raylib.PollInputEvents();
        Raylib.DisableEventWaiting();
        waker.Cancel();
        // woken early by an event that is not the pointer moving (the window uncovered, shown, focused,
        // a key): the tree cannot tell whether it must be drawn again, so it is
        var waited = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        if (waited < wait - TimeSpan.FromMilliseconds(2) && Raylib.GetMouseDelta() == Vector2.Zero && Raylib.GetMouseWheelMove() == 0) unknownEvent = true;
        // a frame due to time (a clock second, a countdown) is kept for the next one to repaint from
        waitedBeforeDraw = waited >= wait - TimeSpan.FromMilliseconds(2);
    }

    // ------------------------------------------------------------------ repainting what changed
    //
    // A frame in which only a few elements changed (the header clock's second, a countdown) draws the
    // last frame back from a copy and then only the elements inside the changed rectangle, under a
    // scissor: the rest of the window is not rasterized again. The copy is taken from the frame just
    // drawn (resolved from the multisampled buffer), so the two draw the same pixels. The caret's blink
    // repaints the field holding it; whatever else the tree cannot see (a picture still decoding, a
    // resize, an unknown event) draws the whole frame.

    /// <summary>$JARDEN_FULL_REPAINT=1 always draws whole frames (to compare with).</summary>
    readonly bool fullRepaintOnly = Environment.GetEnvironmentVariable("JARDEN_FULL_REPAINT") == "1";
    /// <summary>$JARDEN_VERIFY_REPAINT=1 draws each repainted frame again whole and prints how many pixels differ.</summary>
    readonly bool verifyRepaint = Environment.GetEnvironmentVariable("JARDEN_VERIFY_REPAINT") == "1";
    RenderTexture2D kept;
    bool keptValid, waitedBeforeDraw;
    int keptW, keptH;
    readonly Dictionary<Element, (ulong look, ulong own, Rectangle rect, Rectangle full, int pass)> shown = new(ReferenceEqualityComparer.Instance);
    readonly List<Rectangle> walkClips = new();
    int pass;
    Rectangle changedRect;
    bool anyChanged;
    public long FramesRepainted { get; private set; }

    /// <summary>The window rectangle holding every element whose look, place or clip changed since the
    /// last drawn frame, and every element shown then and not now (false when nothing of the elements
    /// changed: what changed is not theirs, so the whole frame is drawn).</summary>
    bool ChangedRegion(UiTree tree, out Rectangle changed)
    {
        pass++;
        anyChanged = false;
        walkClips.Clear();
        walkClips.Add(new Rectangle(ox, oy, UiTree.CanvasWidth * scale, UiTree.CanvasHeight * scale));
        FindScrolled();
        Walk(tree.Root);
        foreach (var (e, was) in shown)
            if (was.pass != pass)
            {
                Grow(was.rect);
                if (scrolled != null) { scrollRepaint.Add(was.rect); Move(was.rect, scrolledClip); }
                shown.Remove(e);
            }
        (scrollOffsets, scrollOffsetsNext) = (scrollOffsetsNext, scrollOffsets);
        scrollOffsetsNext.Clear();
        changed = changedRect;
        if (!anyChanged) return false;
        changed = Outset(changed);
        return changed.Width > 0 && changed.Height > 0;
    }

    /// <summary>Shadows fall below an element and glyphs may reach past its rectangle: a margin around
    /// it, rounded out to whole pixels and kept inside the window.</summary>
    Rectangle Outset(Rectangle r)
    {
        float m = 10 * scale + 2;
        float x0 = MathF.Floor(Math.Max(0, r.X - m)), y0 = MathF.Floor(Math.Max(0, r.Y - m));
        float x1 = MathF.Ceiling(Math.Min(winW, r.X + r.Width + m)), y1 = MathF.Ceiling(Math.Min(winH, r.Y + r.Height + m));
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void Walk(Element e)
    {
        if (!e.Active) return;
        var clip = walkClips[^1];
        var full = ScreenRect(e);
        var r = Intersect(full, clip);
        ulong own = UiTree.OwnLook(e);
        if (e is ScrollView sv) own ^= (ulong)(uint)BitConverter.SingleToInt32Bits(sv.MaxScroll) << 17;
        ulong look = own ^ (ulong)(uint)BitConverter.SingleToInt32Bits(clip.X + clip.Y * 3 + clip.Width * 7 + clip.Height * 13) << 31;
        bool inside = scrollState == ScrollWalk.Inside;
        if (ReferenceEquals(e, scrolled)) ScrolledView(e, full, r);
        else if (inside) InsideScrolled(e, own, full, r);
        else
        {
            bool same = shown.TryGetValue(e, out var was) && was.look == look && Same(was.rect, r);
            if (!same)
            {
                if (was.pass != 0) Grow(was.rect);
                Grow(r);
                if (scrolled != null)
                {
                    if (was.pass != 0) { scrollRepaint.Add(was.rect); Move(was.rect, scrolledClip); }
                    scrollRepaint.Add(r);
                }
            }
            if (scrolled != null) Around(e, full);
        }
        shown[e] = (look, own, r, full, pass);
        if (e is ScrollView shownView) scrollOffsetsNext[shownView] = (ScrollPixels(shownView), shownView.ScrollY, shownView.MaxScroll);
        var kids = e.Children;
        if (kids.Count == 0) return;
        if (e.ClipChildren) walkClips.Add(r);
        if (ReferenceEquals(e, scrolled)) scrollState = ScrollWalk.Inside;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i]);
        if (ReferenceEquals(e, scrolled)) scrollState = ScrollWalk.After;
        if (e.ClipChildren) walkClips.RemoveAt(walkClips.Count - 1);
    }

    // ------------------------------------------------------------------ scrolling from the copy
    //
    // A frame in which one scroll view moved and little else changed draws the last frame back, the
    // view's part of it moved by the whole pixels its content moved, then draws only what came into
    // view (and the scroll bar, and whatever else changed) under scissors. It is taken only when what
    // lies under the view's content is plain (the view's own and its parents' fills, without a corner
    // inside the view); what is drawn over the view from outside it is drawn again where it was and
    // where the copy moved it to.

    enum ScrollWalk { Before, Inside, After }

    // the scroll views of the last walk, and of the walk under way
    Dictionary<ScrollView, (int pixels, float scrollY, float maxScroll)> scrollOffsets = new(ReferenceEqualityComparer.Instance), scrollOffsetsNext = new(ReferenceEqualityComparer.Instance);
    float scrolledFromMax;
    float scrolledFromY;
    readonly List<Rectangle> scrollRepaint = new();
    ScrollView scrolled;
    Rectangle scrolledClip;
    int scrolledBy; // pixels the view's content moved up in the window since the last drawn frame
    bool scrollPlain;
    ScrollWalk scrollState;

    /// <summary>The one scroll view shown in the last drawn frame whose content has moved since, if only one has.</summary>
    void FindScrolled()
    {
        scrolled = null;
        scrollRepaint.Clear();
        scrollState = ScrollWalk.Before;
        scrollPlain = true;
        int moved = 0;
        foreach (var (sv, was) in scrollOffsets)
        {
            if (!sv.IsShown) continue;
            int now = ScrollPixels(sv);
            if (now == was.pixels) continue;
            moved++;
            scrolled = sv;
            scrolledBy = now - was.pixels;
            scrolledFromY = was.scrollY;
            scrolledFromMax = was.maxScroll;
        }
        if (moved != 1) { scrolled = null; return; }
        var clip = new Rectangle(ox, oy, UiTree.CanvasWidth * scale, UiTree.CanvasHeight * scale);
        for (var p = scrolled.Parent; p != null; p = p.Parent)
            if (p.ClipChildren) clip = Intersect(clip, ScreenRect(p));
        scrolledClip = Intersect(ScreenRect(scrolled), clip);
    }

    /// <summary>The view that scrolled: what came into view and the scroll bar's column are drawn again.</summary>
    void ScrolledView(Element e, Rectangle full, Rectangle r)
    {
        Grow(r); // for a frame drawn without the copy
        // the view's place, size and length as they were (the thumb drawn last is known only then)
        if (!shown.TryGetValue(e, out var was) || !Same(was.full, full) || !Same(was.rect, r) || !Same(r, scrolledClip)
            || ((ScrollView)e).MaxScroll != scrolledFromMax) { scrollPlain = false; return; }
        if (!PlainUnder(e, r)) scrollPlain = false;
        int k = Math.Abs(scrolledBy);
        if (k >= r.Height) { scrollPlain = false; return; }
        // content moved up (scrolled down): what comes into view is at the bottom
        scrollRepaint.Add(scrolledBy > 0
            ? new Rectangle(r.X, r.Y + r.Height - k, r.Width, k)
            : new Rectangle(r.X, r.Y, r.Width, k));
        // the scroll bar's thumb: where the copy moves the one drawn last, and where it is now
        var sv = (ScrollView)e;
        var from = Thumb(sv, full, scrolledFromY);
        var to = Thumb(sv, full, sv.ScrollY);
        from.Y -= scrolledBy;
        if (to.Width > 0) scrollRepaint.Add(Intersect(Union(from, to), r));
    }

    /// <summary>Whether what is drawn under the view's rectangle before its content is a plain fill.</summary>
    bool PlainUnder(Element view, Rectangle r)
    {
        for (var p = (Element)view; p != null; p = p.Parent)
        {
            if (p is Label or Picture or InputField) return false;
            bool fills = p.Fill is { A: > 0 } || (p is Button b && (b.HoverFill.HasValue || b.PressedFill.HasValue));
            if (p.Border.HasValue) return false;
            if (!fills || p.CornerRadius * scale <= 0.5f) continue;
            // a rounded fill: its corners must lie outside the view
            var pr = ScreenRect(p);
            float rad = p.CornerRadius * scale + 1;
            if (Overlaps(new Rectangle(pr.X, pr.Y, rad, rad), r) || Overlaps(new Rectangle(pr.X + pr.Width - rad, pr.Y, rad, rad), r)
                || Overlaps(new Rectangle(pr.X, pr.Y + pr.Height - rad, rad, rad), r) || Overlaps(new Rectangle(pr.X + pr.Width - rad, pr.Y + pr.Height - rad, rad, rad), r))
                return false;
        }
        return true;
    }

    static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && a.X + a.Width > b.X && a.Y < b.Y + b.Height && a.Y + a.Height > b.Y;

    static bool DrawsItself(Element e) =>
        e.Fill is { A: > 0 } || e.Border.HasValue || e is Label or Picture or InputField || (e is Button b && (b.HoverFill.HasValue || b.PressedFill.HasValue));

    /// <summary>An element inside the view that scrolled: unchanged when it looks the same and moved with
    /// the content; otherwise drawn again where it is and where the copy moved it from.</summary>
    void InsideScrolled(Element e, ulong own, Rectangle full, Rectangle r)
    {
        if (shown.TryGetValue(e, out var was))
        {
            var moved = new Rectangle(was.full.X, was.full.Y - scrolledBy, was.full.Width, was.full.Height);
            if (was.own == own && Near(moved, full)) return;
            Grow(was.rect); Grow(r);
            Move(was.rect, scrolledClip);
            scrollRepaint.Add(r);
        }
        else { Grow(r); scrollRepaint.Add(r); }
    }

    static bool Near(Rectangle a, Rectangle b) =>
        Math.Abs(a.X - b.X) < 0.01f && Math.Abs(a.Y - b.Y) < 0.01f && Math.Abs(a.Width - b.Width) < 0.01f && Math.Abs(a.Height - b.Height) < 0.01f;

    /// <summary>Something outside the view that scrolled: drawn under the view's content it spoils the
    /// copy (which is then not used); drawn over it, it is drawn again where it is and where the copy
    /// moves it to.</summary>
    void Around(Element e, Rectangle full)
    {
        if (scrollState == ScrollWalk.Inside || !DrawsItself(e)) return;
        var reach = Outset(full);
        if (!Overlaps(reach, scrolledClip)) return;
        if (scrollState == ScrollWalk.Before)
        {
            // the view's parents are drawn before it and were looked at with it
            if (!ReferenceEquals(scrolled, e) && !scrolled.IsWithin(e)) scrollPlain = false;
            return;
        }
        scrollRepaint.Add(Intersect(reach, scrolledClip));
        Move(reach, scrolledClip);
    }

    /// <summary>Adds to the rectangles drawn again the part of <paramref name="r"/> inside the view, where
    /// the copy moves it with the view's content.</summary>
    void Move(Rectangle r, Rectangle clip)
    {
        var part = Intersect(Intersect(r, clip) is var inView && inView.Width > 0 ? new Rectangle(inView.X, inView.Y - scrolledBy, inView.Width, inView.Height) : default, clip);
        if (part.Width > 0 && part.Height > 0) scrollRepaint.Add(part);
    }

    /// <summary>Whether this frame can be drawn from the copy of the last one with the scrolled view's
    /// part moved: the copy is that frame's, nothing the tree cannot see changed, and what is left to
    /// draw again is at most half the window.</summary>
    bool CanScrollFromCopy(bool blink)
    {
        if (scrolled == null || !scrollPlain || drawEveryFrame || fullRepaintOnly || unknownEvent
            || waitForPictures || Raylib.IsWindowResized() || !keptValid || keptStale != null || keptAt != FramesDrawn - 1
            || keptW != winW || keptH != winH || (ringPhase != 0 && Band(scrolledClip) != ringBand))
            return false;
        // pictures still decoding when the last frame was drawn: drawn again where they are now
        foreach (var p in picturesPending)
            if (p.IsShown) scrollRepaint.Add(ScreenRect(p));
        // the caret blinked: the field holding it is drawn again
        if (blink != blinkDrawn && app.Tree.Focus is Element f) scrollRepaint.Add(ScreenRect(f));
        // whole pixels, with the margin of shadows and glyphs; two joined where their union is not much
        // more than the two (each rectangle is drawn whole from the background: overlaps are only drawn twice)
        for (int i = 0; i < scrollRepaint.Count; i++) scrollRepaint[i] = Outset(scrollRepaint[i]);
        scrollRepaint.RemoveAll(r => r.Width <= 0 || r.Height <= 0);
        for (bool joined = true; joined;)
        {
            joined = false;
            int bi = -1, bj = -1;
            float best = float.MaxValue;
            for (int i = 0; i < scrollRepaint.Count; i++)
                for (int j = i + 1; j < scrollRepaint.Count; j++)
                {
                    var a = scrollRepaint[i]; var b = scrollRepaint[j];
                    var u = Union(a, b);
                    float waste = u.Width * u.Height - a.Width * a.Height - b.Width * b.Height;
                    if (waste < best) { best = waste; bi = i; bj = j; }
                }
            if (bi >= 0 && (best <= 0.2f * winW * 8 * scale || scrollRepaint.Count > 8))
            {
                scrollRepaint[bi] = Union(scrollRepaint[bi], scrollRepaint[bj]);
                scrollRepaint.RemoveAt(bj);
                joined = true;
            }
        }
        float area = 0;
        foreach (var r in scrollRepaint) area += r.Width * r.Height;
        return area <= winW * winH / 2f;
    }

    /// <summary>The last frame drawn back with the scrolled view's part moved by the pixels its content
    /// moved, then what is to be drawn again, each rectangle under its scissor.</summary>
    void ScrollFromCopy(JardenApp a)
    {
        // the view's whole pixels moved; its partly covered edges are drawn again
        var c = scrolledClip;
        var band = Band(c);
        int y0 = band.y0, y1 = band.y1;
        // the content moved by k rows: the kept frame is not moved, its band's rows are read k rows
        // further round (the view's row y shows what row y + k showed)
        int k = scrolledBy;
        if (ringPhase == 0) ringBand = band;
        ringPhase = y1 > y0 ? ((ringPhase + k) % (y1 - y0) + (y1 - y0)) % (y1 - y0) : 0;
        if (y0 > c.Y) scrollRepaint.Add(Outset(new Rectangle(c.X, c.Y, c.Width, y0 - c.Y)));
        if (c.Y + c.Height > y1) scrollRepaint.Add(Outset(new Rectangle(c.X, y1, c.Width, c.Y + c.Height - y1)));
        // what is drawn again goes into the canvas, and from it into the kept rows the phase gives it
        // (over the rows that went out of view); the window is then the kept frame, drawn whole
        BindCanvas();
        foreach (var r in scrollRepaint)
        {
            repaintClip = r;
            DrawAll(a);
        }
        repaintClip = null;
        Rlgl.DrawRenderBatchActive();
        foreach (var r in scrollRepaint)
        {
            int rx = Math.Max(0, (int)r.X), ry = Math.Max(0, (int)r.Y);
            KeptPieces(rx, ry, Math.Min(keptW, (int)(r.X + r.Width)) - rx, Math.Min(keptH, (int)(r.Y + r.Height)) - ry, ringPhase, pieces);
            foreach (var p in pieces) CopyBetween(canvasFbo, kept.Id, keptH, p.x, p.y, p.x, p.keptY, p.w, p.h);
        }
        DrawKept(0, 0, keptW, keptH, ringPhase);
        movedFromCopy = true;
        FramesScrolledFromCopy++;
        if (verifyRepaint) VerifyAgainstWhole(a, scrolledClip, "scroll-check");
    }

    // While a view scrolls, the kept frame is not moved: the rows of the view's band (its whole pixels)
    // are kept turned round by a phase, window row y of the band at kept row y0 + (y - y0 + phase) mod
    // height. A frame moved by k rows only turns the phase by k; what is drawn again is resolved into the
    // kept rows the phase gives it. Outside the band, and at phase 0, a window pixel is kept in its place.
    (int x0, int y0, int x1, int y1) ringBand;
    int ringPhase;

    static (int x0, int y0, int x1, int y1) Band(Rectangle c) =>
        ((int)MathF.Ceiling(c.X), (int)MathF.Ceiling(c.Y), (int)MathF.Floor(c.X + c.Width), (int)MathF.Floor(c.Y + c.Height));

    /// <summary>The pieces of a window rectangle and the kept rows each is kept at, under <paramref name="phase"/>.</summary>
    void KeptPieces(int x, int y, int w, int h, int phase, List<(int x, int y, int keptY, int w, int h)> into)
    {
        into.Clear();
        if (w <= 0 || h <= 0) return;
        var (bx0, by0, bx1, by1) = ringBand;
        int cx0 = Math.Max(x, bx0), cx1 = Math.Min(x + w, bx1), ry0 = Math.Max(y, by0), ry1 = Math.Min(y + h, by1);
        if (phase == 0 || cx0 >= cx1 || ry0 >= ry1) { into.Add((x, y, y, w, h)); return; }
        // around the band: in place
        if (ry0 > y) into.Add((x, y, y, w, ry0 - y));
        if (y + h > ry1) into.Add((x, ry1, ry1, w, y + h - ry1));
        if (cx0 > x) into.Add((x, ry0, ry0, cx0 - x, ry1 - ry0));
        if (x + w > cx1) into.Add((cx1, ry0, ry0, x + w - cx1, ry1 - ry0));
        // in the band: its rows turned round, in at most two runs
        int bh = by1 - by0;
        for (int row = ry0; row < ry1;)
        {
            int at = by0 + (row - by0 + phase) % bh;
            int run = Math.Min(ry1 - row, by1 - at);
            into.Add((cx0, row, at, cx1 - cx0, run));
            row += run;
        }
    }

    readonly List<(int x, int y, int keptY, int w, int h)> pieces = new();

    /// <summary>Draws the kept frame back over a rectangle of the window (whole pixels), as it is: one
    /// batch of quads sampled texel for texel, no blending.</summary>
    void DrawKept(int x, int y, int w, int h, int phase)
    {
        UnbindCanvas();
        Rlgl.DisableColorBlend();
        KeptPieces(x, y, w, h, phase, pieces);
        foreach (var p in pieces)
            Raylib.DrawTexturePro(kept.Texture, new Rectangle(p.x, keptH - (p.keptY + p.h), p.w, -p.h), new Rectangle(p.x, p.y, p.w, p.h), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    bool movedFromCopy;

    long keptAt = -1;
    /// <summary>When the frame moved from the copy is to be drawn whole (0: none is owed).</summary>
    double settleAt;
    const double SettleSeconds = 0.25;
    public long FramesScrolledFromCopy { get; private set; }

    static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        return new Rectangle(x0, y0, Math.Max(a.X + a.Width, b.X + b.Width) - x0, Math.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void Grow(Rectangle r)
    {
        if (r.Width <= 0 && r.Height <= 0) return;
        changedRect = anyChanged ? Union(changedRect, r) : r;
        anyChanged = true;
    }

    /// <summary>The last frame drawn back, then the elements inside <paramref name="r"/> drawn over it.</summary>
    void Repaint(JardenApp a, Rectangle r)
    {
        DrawKept(0, 0, keptW, keptH, ringPhase);
        BindCanvas();
        repaintClip = r;
        DrawAll(a);
        int x0 = (int)r.X, y0 = (int)r.Y;
        ToWindow(x0, y0, (int)(r.X + r.Width) - x0, (int)(r.Y + r.Height) - y0);
        repaintClip = null;
        FramesRepainted++;
        if (verifyRepaint) VerifyAgainstWhole(a, r, "repaint-check");
    }

    /// <summary>Draws the frame again whole over the one just drawn in part and prints how many pixels differ.</summary>
    void VerifyAgainstWhole(JardenApp a, Rectangle r, string what)
    {
        var part = ResolvedImage();
        BindCanvas();
        DrawAll(a);
        ToWindow(0, 0, canvasW, canvasH);
        var whole = ResolvedImage();
        var (differ, most) = CountDiffering(part, whole);
        if (differ != 0 && !verifyExported)
        {
            verifyExported = true;
            Raylib.ImageFlipVertical(ref part);
            Raylib.ImageFlipVertical(ref whole);
            Raylib.ExportImage(part, what + "-part.png");
            Raylib.ExportImage(whole, what + "-whole.png");
        }
        Console.Out.WriteLine(FormattableString.Invariant($"{what} frame {a.FrameNumber} rect {r.X},{r.Y} {r.Width}x{r.Height} differing-pixels {differ} most {most}"));
        Raylib.UnloadImage(part);
        Raylib.UnloadImage(whole);
    }

    RenderTexture2D checkFrame;

    /// <summary>The frame so far as the window shows it (resolved as the kept frame is).</summary>
    Image ResolvedImage()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (checkFrame.Texture.Width != w || checkFrame.Texture.Height != h)
        {
            if (checkFrame.Id != 0) Raylib.UnloadRenderTexture(checkFrame);
            checkFrame = Raylib.LoadRenderTexture(w, h);
        }
        Resolve(checkFrame, w, h);
        return Raylib.LoadImageFromTexture(checkFrame.Texture);
    }

    /// <summary>How many pixels differ, and by how much at most in one channel.</summary>
    static unsafe (int pixels, int most) CountDiffering(Image a, Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return (-1, 255);
        var pa = (byte*)a.Data; var pb = (byte*)b.Data;
        int n = 0, most = 0;
        for (int i = 0; i < a.Width * a.Height; i++)
        {
            int d = Math.Max(Math.Abs(pa[4 * i] - pb[4 * i]), Math.Max(Math.Abs(pa[4 * i + 1] - pb[4 * i + 1]), Math.Abs(pa[4 * i + 2] - pb[4 * i + 2])));
            if (d == 0) continue;
            n++;
            most = Math.Max(most, d);
        }
        return (n, most);
    }

    /// <summary>Copies the frame just drawn into the kept frame, when it was drawn because a due instant
    /// came while the window was left alone, or while a view scrolls (the next frame moves it); other
    /// frames of input (a tap, typing) are not copied: the next frame after them is drawn whole. The copy
    /// is the window's frame (the canvas resolved into it), pixel for pixel.</summary>
    void Keep(Rectangle? repainted, bool scrolling)
    {
        bool moved = movedFromCopy;
        movedFromCopy = false;
        bool afterWait = waitedBeforeDraw;
        waitedBeforeDraw = false;
        // a repainted frame is not copied: the kept one stays, with the repainted rectangle noted as stale
        if (repainted != null) { keptStale = repainted; return; }
        keptStale = null;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // pixels and window units differ (a scaled screen): no copy
        if (!(afterWait || scrolling) || fullRepaintOnly || drawEveryFrame || w != winW || h != winH) { keptValid = false; return; }
        if (keptW != w || keptH != h)
        {
            if (keptW > 0) Raylib.UnloadRenderTexture(kept);
            kept = Raylib.LoadRenderTexture(w, h);
            keptW = w; keptH = h;
        }
        // a frame moved from the copy made the kept frame as it went (a frame's worth of pixels is
        // neither resolved nor copied again for what only moved); any other is resolved whole
        if (!(moved && keptAt == FramesDrawn - 1))
        {
            Rlgl.DrawRenderBatchActive();
            CopyBetween(canvasFbo, kept.Id, h, 0, 0, 0, 0, w, h);
            ringPhase = 0;
        }
        keptValid = true;
        keptAt = FramesDrawn;
    }


    // ------------------------------------------------------------------ the canvas
    //
    // The window's own buffer is single-sampled. Frames are drawn into the canvas, a 4x multisampled
    // colour buffer of the window's size, and resolved into the window: whole, or the rectangles drawn
    // again. A window asked for multisampling gets a multisampled depth buffer too, which 2D drawing
    // never uses (about 7 MB at 506 x 901 under the software rasterizer); the canvas has none. A frame
    // moved from the kept copy is drawn from it into the window; only what is drawn again goes through
    // the canvas. Where no canvas can be made, frames are drawn into the window itself.
    uint canvasFbo, canvasRb;
    int canvasW, canvasH;
    bool canvasFailed;

    /// <summary>Makes what is drawn next go into the canvas (made again when the window's size changed).</summary>
    void BindCanvas()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (canvasW != w || canvasH != h) MakeCanvas(w, h);
        if (canvasFbo == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(canvasFbo);
    }

    /// <summary>Back to the window's own buffer (before the swap, or a read of the screen).</summary>
    static void UnbindCanvas()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Only the rectangle (window pixels, top-left origin) is drawn into from now on.</summary>
    static void BeginScissor(int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, Raylib.GetRenderHeight() - (y + h), w, h);
    }

    static void EndScissor()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    unsafe void MakeCanvas(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        if (canvasFbo != 0) { Rlgl.UnloadFramebuffer(canvasFbo); canvasFbo = 0; }
        if (canvasRb != 0) { uint old = canvasRb; Gl.DeleteRenderbuffers(1, &old); canvasRb = 0; }
        canvasW = w; canvasH = h;
        if (canvasFailed || w <= 0 || h <= 0) return;
        try
        {
            uint rb;
            Gl.GenRenderbuffers(1, &rb);
            Gl.BindRenderbuffer(Gl.Renderbuffer, rb);
            Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, 4, Gl.Rgba8, w, h);
            Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
            canvasRb = rb;
            canvasFbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(canvasFbo, rb, FramebufferAttachType.ColorChannel0, Gl.AttachRenderbuffer, 0);
            if (Rlgl.FramebufferComplete(canvasFbo)) return;
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { }
        // drawn into the window itself from now on (no multisampling)
        canvasFailed = true;
        Console.Error.WriteLine("The window is drawn without multisampling: no multisampled framebuffer could be made.");
        MakeCanvas(w, h);
    }

    /// <summary>Resolves a rectangle of the canvas (window pixels, top-left origin) into the window;
    /// what is drawn next goes into the canvas again.</summary>
    void ToWindow(int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        if (canvasFbo == 0) return;
        CopyBetween(canvasFbo, 0, canvasH, x, y, x, y, Math.Min(w, canvasW - x), Math.Min(h, canvasH - y));
        Rlgl.EnableFramebuffer(canvasFbo);
    }

    /// <summary>The few OpenGL calls the window library does not make: a multisampled renderbuffer.</summary>
    static unsafe class Gl
    {
        public const uint Renderbuffer = 0x8D41, Rgba8 = 0x8058;
        public const FramebufferAttachTextureType AttachRenderbuffer = (FramebufferAttachTextureType)200;
        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGenRenderbuffers")] public static extern void GenRenderbuffers(int n, uint* ids);
        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDeleteRenderbuffers")] public static extern void DeleteRenderbuffers(int n, uint* ids);
        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")] public static extern void BindRenderbuffer(uint target, uint id);
        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glRenderbufferStorageMultisample")] public static extern void RenderbufferStorageMultisample(uint target, int samples, uint format, int w, int h);
        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")] public static extern void Finish();
    }

    /// <summary>The window's frame so far, copied into <paramref name="into"/> (its rows bottom first).</summary>
    static void Resolve(RenderTexture2D into, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        CopyBetween(0, into.Id, h, 0, 0, 0, 0, w, h);
    }

    /// <summary>Copies a rectangle (window pixels, top-left origin) between framebuffers (0: the window's,
    /// resolved when it is multisampled), from (sx, sy) to (dx, dy); both are <paramref name="height"/> high.</summary>
    static void CopyBetween(uint from, uint to, int height, int sx, int sy, int dx, int dy, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
        int gsy = height - (sy + h), gdy = height - (dy + h);
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        // the window library passes the corners' coordinates through as they are
        BlitFramebuffer(sx, gsy, sx + w, gsy + h, dx, gdy, dx + w, gdy + h, 0x4000);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
    }

    /// <summary>Copies a rectangle of the read framebuffer into the draw framebuffer (resolving a
    /// multisampled one). The binding declares it without its arguments.</summary>
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    Rectangle? repaintClip, keptStale;
    bool verifyExported;


    bool CaretShown(JardenApp a) => a.Tree.Focus != null && a.Tree.Focus.IsShown && caretOn;

    void DrawAll(JardenApp a)
    {
        UpdateViewport();
        clipStack.Clear();
        if (repaintClip is Rectangle only)
        {
            BeginScissor((int)only.X, (int)only.Y, (int)only.Width, (int)only.Height);
            Raylib.DrawRectangleRec(only, new Color(30, 40, 38, 255));
            EndScissor();
        }
        else Raylib.ClearBackground(new Color(30, 40, 38, 255));
        var canvas = new Rectangle(ox, oy, UiTree.CanvasWidth * scale, UiTree.CanvasHeight * scale);
        PushClip(canvas);
        DrawNode(a.Tree.Root);
        PopClip();
    }

    public bool Screenshot(string file)
    {
        keptValid = false;
        waitForPictures = true;
        caretOn = Blink();
        Raylib.BeginDrawing();
        BindCanvas();
        DrawAll(app);
        ToWindow(0, 0, canvasW, canvasH);
        UnbindCanvas();
        waitForPictures = false;
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var full = Path.GetFullPath(file);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        return ok;
    }

    public (int x, int y, int w, int h) ToWindowPixels(float x, float top, float w, float h)
    {
        UpdateViewport();
        return ((int)(ox + x * scale), (int)(oy + (UiTree.CanvasHeight - top) * scale), (int)(w * scale), (int)(h * scale));
    }

    /// <summary>An element's rectangle in the window. What is inside a scroll view is drawn at the view's
    /// offset rounded to a whole pixel: a scrolled frame is then the last one moved by whole pixels.</summary>
    Rectangle ScreenRect(Element e) =>
        new(ox + e.WorldX * scale, oy + (UiTree.CanvasHeight - e.WorldY) * scale + ScrollRounding(e), e.Width * scale, e.Height * scale);

    float ScrollRounding(Element e)
    {
        float c = 0;
        for (var p = e.Parent; p != null; p = p.Parent)
            if (p is ScrollView sv && sv.ScrollY != 0)
            {
                float d = sv.ScrollY * scale;
                c += d - MathF.Round(d);
            }
        return c;
    }

    /// <summary>How far a scroll view's content is drawn from its place at no scroll, in whole pixels.</summary>
    int ScrollPixels(ScrollView sv) => (int)MathF.Round(sv.ScrollY * scale);

    static Color C(Rgba c) => new(c.R, c.G, c.B, c.A);

    void PushClip(Rectangle r)
    {
        if (clipStack.Count > 0)
        {
            var p = clipStack[^1];
            float x0 = Math.Max(p.X, r.X), y0 = Math.Max(p.Y, r.Y);
            float x1 = Math.Min(p.X + p.Width, r.X + r.Width), y1 = Math.Min(p.Y + p.Height, r.Y + r.Height);
            r = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        if (clipStack.Count > 0) EndScissor();
        clipStack.Add(r);
        Scissor(r);
    }

    void PopClip()
    {
        EndScissor();
        clipStack.RemoveAt(clipStack.Count - 1);
        if (clipStack.Count > 0) Scissor(clipStack[^1]);
    }

    /// <summary>The scissor of a clip rectangle, in whole pixels; when only a rectangle is drawn again,
    /// the same scissor cut to it (so that the pixels drawn are those a whole frame draws there).</summary>
    void Scissor(Rectangle r)
    {
        int x0 = (int)r.X, y0 = (int)r.Y, x1 = x0 + (int)Math.Ceiling(r.Width), y1 = y0 + (int)Math.Ceiling(r.Height);
        if (repaintClip is Rectangle only)
        {
            x0 = Math.Max(x0, (int)only.X); y0 = Math.Max(y0, (int)only.Y);
            x1 = Math.Min(x1, (int)(only.X + only.Width)); y1 = Math.Min(y1, (int)(only.Y + only.Height));
        }
        BeginScissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The clip rectangle drawn into now: the innermost clip, and the rectangle drawn again.</summary>
    Rectangle CurrentClip() => repaintClip is Rectangle only ? Intersect(clipStack[^1], only) : clipStack[^1];

    /// <summary>Whether anything of an element may be drawn inside the clip: its rectangle with the
    /// margin its shadow and glyphs may reach past it.</summary>
    bool Visible(Rectangle r)
    {
        float m = 10 * scale + 2;
        r = new Rectangle(r.X - m, r.Y - m, r.Width + 2 * m, r.Height + 2 * m);
        var c = CurrentClip();
        return r.X < c.X + c.Width && r.X + r.Width > c.X && r.Y < c.Y + c.Height && r.Y + r.Height > c.Y;
    }

    void DrawNode(Element e)
    {
        if (!e.Active) return;
        var r = ScreenRect(e);
        bool visible = e.Width <= 0 || e.Height <= 0 || Visible(r) || e.ClipChildren;
        if (visible) DrawSelf(e, r);
        if (e.Children.Count == 0) { DrawFocusRing(e, r); return; }
        if (e.ClipChildren)
        {
            if (!Visible(r)) return;
            PushClip(r);
        }
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) DrawNode(kids[i]);
        if (e.ClipChildren)
        {
            PopClip();
            if (e is ScrollView sv) DrawScrollBar(sv, r);
        }
        DrawFocusRing(e, r);
    }

    /// <summary>The keyboard's focus: a dark ring with a light one inside, seen on any fill.</summary>
    void DrawFocusRing(Element e, Rectangle r)
    {
        var tree = app.Tree;
        if (!tree.FocusVisible || !ReferenceEquals(tree.FocusedControl, e)) return;
        float pad = 6 * scale, w = Math.Max(2, 6 * scale);
        var outer = new Rectangle(r.X - pad - w, r.Y - pad - w, r.Width + 2 * (pad + w), r.Height + 2 * (pad + w));
        DrawBorder(outer, e.CornerRadius + (pad + w) / scale, w / scale, new Color(18, 66, 66, 255));
        var inner = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        DrawBorder(inner, e.CornerRadius + pad / scale, Math.Max(2, 5 * scale) / scale, new Color(255, 214, 102, 255));
    }

    void DrawRounded(Rectangle r, float radius, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float rad = radius * scale;
        if (rad <= 0.5f) { Raylib.DrawRectangleRec(r, c); return; }
        float roundness = Math.Min(1f, 2 * rad / Math.Min(r.Width, r.Height));
        FillRounded(r, roundness, c);
    }

    /// <summary>A rounded rectangle's fill, with the outline the window library gives it (16 segments a
    /// corner, the same points), drawn as one fan of triangles around its centre. Drawn by the library
    /// into the canvas, the seams between its corners' pieces and its bands showed specks of what lies
    /// under; a fan's triangles share their edges exactly.</summary>
    void FillRounded(Rectangle rec, float roundness, Color c)
    {
        if (roundness <= 0 || rec.Width < 1 || rec.Height < 1) { Raylib.DrawRectangleRec(rec, c); return; }
        roundness = Math.Min(1f, roundness);
        float radius = rec.Width > rec.Height ? rec.Height * roundness / 2 : rec.Width * roundness / 2;
        if (radius <= 0) return;
        const int Segments = 16;
        const float Step = 90.0f / Segments, DegToRad = MathF.PI / 180.0f;
        // the corners' centres and where their arcs start: top left, top right, bottom right, bottom left
        Span<Vector2> centres = stackalloc Vector2[]
        {
            new(rec.X + radius, rec.Y + radius), new(rec.X + rec.Width - radius, rec.Y + radius),
            new(rec.X + rec.Width - radius, rec.Y + rec.Height - radius), new(rec.X + radius, rec.Y + rec.Height - radius),
        };
        Span<float> starts = stackalloc float[] { 180.0f, 270.0f, 0.0f, 90.0f };
        Span<Vector2> outline = stackalloc Vector2[4 * (Segments + 1)];
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            var o = centres[k];
            float angle = starts[k];
            outline[n++] = new(o.X + MathF.Cos(DegToRad * angle) * radius, o.Y + MathF.Sin(DegToRad * angle) * radius);
            for (int i = 0; i < Segments / 2; i++)
            {
                outline[n++] = new(o.X + MathF.Cos(DegToRad * (angle + Step)) * radius, o.Y + MathF.Sin(DegToRad * (angle + Step)) * radius);
                outline[n++] = new(o.X + MathF.Cos(DegToRad * (angle + Step * 2)) * radius, o.Y + MathF.Sin(DegToRad * (angle + Step * 2)) * radius);
                angle += Step * 2;
            }
        }
        var mid = new Vector2(rec.X + rec.Width / 2, rec.Y + rec.Height / 2);
        Rlgl.CheckRenderBatchLimit(3 * n);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int j = 0; j < n; j++)
        {
            var a = outline[j];
            var b = outline[j + 1 == n ? 0 : j + 1];
            // the library's winding: the centre, the later point of the arc, the earlier one
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(mid.X, mid.Y);
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(a.X, a.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawSelf(Element e, Rectangle r)
    {
        Rgba? fill = e.Fill;
        if (e is Button b)
        {
            if (b.Pressed && b.PressedFill.HasValue) fill = b.PressedFill;
            else if (b.Hovered && b.HoverFill.HasValue) fill = b.HoverFill;
        }
        if (fill.HasValue && fill.Value.A > 0)
        {
            if (e.Shadow)
            {
                // only the strip that shows below the element is filled: the rest would be covered by it
                float band = Math.Min(r.Height, 2 * e.CornerRadius * scale + 2);
                var strip = new Rectangle(r.X, r.Y + r.Height - band, r.Width, band);
                DrawRounded(new Rectangle(strip.X, strip.Y + 8 * scale, strip.Width, strip.Height), e.CornerRadius, new Color(20, 40, 36, 22));
                DrawRounded(new Rectangle(strip.X, strip.Y + 3 * scale, strip.Width, strip.Height), e.CornerRadius, new Color(20, 40, 36, 28));
            }
            DrawRounded(r, e.CornerRadius, C(fill.Value));
        }
        if (e.Border.HasValue && e is not InputField)
            DrawBorder(r, e.CornerRadius, e.BorderWidth, C(e.Border.Value));
        switch (e)
        {
            case Label l: DrawLabel(l, r); break;
            case Picture p: DrawPicture(p, r); break;
            case InputField f: DrawField(f, r); break;
        }
    }

    void DrawBorder(Rectangle r, float radius, float width, Color c)
    {
        float rad = radius * scale;
        float roundness = rad <= 0.5f ? 0 : Math.Min(1f, 2 * rad / Math.Min(r.Width, r.Height));
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, 16, Math.Max(1, width * scale), c);
    }

    void DrawLabel(Label l, Rectangle r)
    {
        if (l.Text.Length == 0 || l.Lines.Count == 0) return;
        float size = (l.DrawSize > 0 ? l.DrawSize : l.FontSize);
        float px = size * scale;
        var font = FontAt(l.Weight, px);
        float lineH = size * l.LineSpacing * scale;
        float total = l.Lines.Count * lineH;
        float y = l.VAlign switch
        {
            VAlign.Top => r.Y,
            VAlign.Bottom => r.Y + r.Height - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        var color = C(l.Color);
        var texts = l.LineTexts;
        // only the lines inside the clip rectangle are measured and drawn
        var clip = CurrentClip();
        int first = lineH > 0 ? Math.Max(0, (int)((clip.Y - y) / lineH) - 1) : 0;
        y += first * lineH;
        PrepareLines(l.Weight, font, texts, first, y, lineH, clip.Y + clip.Height);
        for (int i = first; i < l.Lines.Count; i++, y += lineH)
        {
            if (y > clip.Y + clip.Height) break;
            var s = texts[i];
            if (s.Length == 0) continue;
            float x = r.X;
            if (l.Align != HAlign.Left)
            {
                float w = TextWidth(s, l.Weight, font, px);
                x = l.Align == HAlign.Center ? r.X + (r.Width - w) / 2 : r.X + r.Width - w;
            }
            if (l.HighlightStart >= 0) DrawMark(l.HighlightStart, l.HighlightLength, l.Lines[i].start, s, x, y, lineH, l.Weight, font, px, Theme.Highlight);
            DrawText(s, new Vector2(MathF.Round(x), MathF.Round(y + (lineH - px) / 2)), l.Weight, font, color, px);
        }
    }

    /// <summary>Marks behind the part [start, start + length) of the text that falls on a line (which starts
    /// at <paramref name="lineStart"/> in the text and is drawn from <paramref name="x"/>).</summary>
    void DrawMark(int start, int length, int lineStart, string line, float x, float y, float lineH, FontWeight weight, Font font, float px, Rgba fill)
    {
        int a = Math.Clamp(start - lineStart, 0, line.Length), b = Math.Clamp(start + length - lineStart, 0, line.Length);
        if (b <= a) return;
        float x0 = TextWidth(line.Substring(0, a), weight, font, px), x1 = TextWidth(line.Substring(0, b), weight, font, px);
        Raylib.DrawRectangleRec(new Rectangle(x + x0, y, x1 - x0, lineH), C(fill));
    }

    /// <summary>A picture decoded with its mipmaps, from <see cref="Level"/> of its chain on.</summary>
    sealed class DecodedPicture
    {
        public Image Image;
        public int Level, Width, Height, Levels;
    }

    /// <summary>A picture's texture, made from <see cref="Level"/> of its mipmaps on: the finest level its
    /// drawings sample (<see cref="MipLevels"/>). Width and height are the picture's own.</summary>
    sealed class PictureTexture
    {
        public Texture2D Texture;
        public int Level, Width, Height, Levels;
    }

    /// <summary>Pictures are decoded (with their mipmaps, on the CPU) off the frame loop; the frame
    /// draws them from the first frame their decoding is done. A screenshot waits for them.</summary>
    Task<DecodedPicture> Decode(string resource)
    {
        if (!decoding.TryGetValue(resource, out var task))
        {
            var path = assetsRoot == null ? null : Path.Combine(assetsRoot, resource.Replace('/', Path.DirectorySeparatorChar) + ".png");
            task = Task.Run(() =>
            {
                if (path == null || !File.Exists(path)) return null;
                var img = Raylib.LoadImage(path);
                if (img.Width <= 0) return null;
                int w = img.Width, h = img.Height;
                Raylib.ImageMipmaps(ref img);
                return new DecodedPicture { Image = img, Width = w, Height = h, Levels = img.Mipmaps };
            });
            decoding[resource] = task;
        }
        return task;
    }

    bool IsDecoding(string resource) => resource != null && decoding.TryGetValue(resource, out var task) && !task.IsCompleted;

    /// <summary>The pictures the last drawn frame left out because they were still decoding, and those of the frame being drawn.</summary>
    List<Picture> picturesPending = new(), picturesDrawnPending = new();

    /// <summary>Starts decoding pictures before they are first drawn.</summary>
    public void Preload(string assetsDir, params string[] resources)
    {
        assetsRoot = assetsDir;
        foreach (var r in resources) Decode(r);
    }

    /// <summary>Keeps only the levels a picture's first drawing, in <paramref name="drawn"/>, samples
    /// once it is decoded (the first frame's pictures, while the window opens).</summary>
    void KeepLevelsFor(string resource, Rectangle drawn, bool contain)
    {
        decoding[resource] = Decode(resource).ContinueWith(t =>
        {
            var d = t.Result;
            if (d != null) Coarsen(d, BaseLevel(d, drawn, contain));
            return d;
        }, TaskScheduler.Default);
    }

    /// <summary>The size a picture is drawn at in <paramref name="r"/>: the whole rectangle, or the
    /// largest of the picture's proportions inside it.</summary>
    static (float w, float h) DrawnSize(Rectangle r, bool contain, int width, int height)
    {
        if (!contain) return (r.Width, r.Height);
        float s = Math.Min(r.Width / width, r.Height / height);
        return (width * s, height * s);
    }

    static int BaseLevel(DecodedPicture d, Rectangle r, bool contain)
    {
        var (w, h) = DrawnSize(r, contain, d.Width, d.Height);
        return MipLevels.BaseLevel(d.Width, d.Height, d.Levels, w, h);
    }

    /// <summary>Drops the levels of a decoded chain finer than <paramref name="level"/>.</summary>
    static unsafe void Coarsen(DecodedPicture d, int level)
    {
        if (level <= d.Level) return;
        var img = d.Image;
        long skip = 0, keep = 0;
        for (int i = d.Level; i < d.Levels; i++)
        {
            long bytes = Raylib.GetPixelDataSize(MipLevels.Size(d.Width, i), MipLevels.Size(d.Height, i), img.Format);
            if (i < level) skip += bytes; else keep += bytes;
        }
        void* data = Raylib.MemAlloc((uint)keep);
        Buffer.MemoryCopy((byte*)img.Data + skip, data, keep, keep);
        Raylib.UnloadImage(img);
        d.Image = new Image { Data = data, Width = MipLevels.Size(d.Width, level), Height = MipLevels.Size(d.Height, level), Mipmaps = d.Levels - level, Format = img.Format };
        d.Level = level;
    }

    /// <summary>Whether a texture's levels draw a picture in <paramref name="r"/> as its whole chain would.</summary>
    static bool Fits(PictureTexture t, Rectangle r, bool contain)
    {
        var (w, h) = DrawnSize(r, contain, t.Width, t.Height);
        return MipLevels.BaseLevel(t.Width, t.Height, t.Levels, w, h) >= t.Level;
    }

    /// <summary>The texture of a picture drawn in <paramref name="r"/>, made (or made again, from a finer
    /// level, when it is drawn larger than before) once its decoding is done; null until then, or when
    /// there is no such picture.</summary>
    PictureTexture Texture(string resource, Rectangle r, bool contain)
    {
        if (resource == null) return null;
        bool known = textures.TryGetValue(resource, out var have);
        if (known && (have == null || Fits(have, r, contain))) return have;
        // drawn larger than its levels allow (the window grew): drawn as it is until decoded again
        var task = Decode(resource);
        if (!task.IsCompleted && !waitForPictures) { picturePending = true; return have; }
        decoding.Remove(resource);
        var d = task.Result;
        if (d == null)
        {
            if (!known) textures[resource] = null;
            return have;
        }
        int level = BaseLevel(d, r, contain);
        if (level < d.Level)
        {
            // kept for a smaller drawing than this one (the first frame's guess): decoded again whole
            Raylib.UnloadImage(d.Image);
            return Texture(resource, r, contain);
        }
        Coarsen(d, level);
        var loaded = Raylib.LoadTextureFromImage(d.Image);
        Raylib.UnloadImage(d.Image);
        Raylib.SetTextureFilter(loaded, d.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        if (have != null) retiredTextures.Add(have.Texture);
        var made = new PictureTexture { Texture = loaded, Level = level, Width = d.Width, Height = d.Height, Levels = d.Levels };
        textures[resource] = made;
        return made;
    }

    void DrawPicture(Picture p, Rectangle r)
    {
        var t = Texture(p.Resource, r, p.Contain);
        // left out or drawn from coarser levels while it is decoded: drawn again once it is
        if (IsDecoding(p.Resource)) picturesDrawnPending.Add(p);
        if (t == null) return;
        var tex = t.Texture;
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var dst = r;
        if (p.Contain)
        {
            float s = Math.Min(r.Width / t.Width, r.Height / t.Height);
            float w = t.Width * s, h = t.Height * s;
            dst = new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, C(p.Tint));
    }

    void DrawField(InputField f, Rectangle r)
    {
        bool focused = f.Focused;
        DrawBorder(r, f.CornerRadius, focused ? 5 : 2, focused ? C(Theme.Teal) : C(f.Border ?? new Rgba(190, 182, 166)));
        float px = (f.DrawSize > 0 ? f.DrawSize : f.FontSize) * scale;
        var font = FontAt(FontWeight.Regular, px);
        float pad = 24 * scale;
        float lineH = (f.DrawSize > 0 ? f.DrawSize : f.FontSize) * 1.2f * scale;
        PushClip(new Rectangle(r.X + pad / 2, r.Y, r.Width - pad, r.Height));
        if (f.Text.Length == 0)
        {
            if (!string.IsNullOrEmpty(f.Placeholder))
                DrawText(f.Placeholder, new Vector2(r.X + pad, f.Multiline ? r.Y + pad : r.Y + (r.Height - px) / 2), FontWeight.Regular, font, C(Theme.TextMuted).WithAlpha(170), px);
            if (focused && caretOn) Raylib.DrawRectangleRec(new Rectangle(r.X + pad, f.Multiline ? r.Y + pad : r.Y + (r.Height - px) / 2, Math.Max(2, 3 * scale), px), C(Theme.Teal));
            PopClip();
            return;
        }
        var texts = f.LineTexts;
        float y0 = f.Multiline ? r.Y + pad : r.Y + (r.Height - px) / 2;
        // single line: keep the caret in view
        float shift = 0;
        if (!f.Multiline)
        {
            float caretX = TextWidth(f.Text.Substring(0, Math.Clamp(f.Caret, 0, f.Text.Length)), FontWeight.Regular, font, px);
            float room = r.Width - 2 * pad;
            if (caretX > room) shift = caretX - room;
        }
        var clip = CurrentClip();
        int first = lineH > 0 ? Math.Max(0, (int)((clip.Y - y0) / lineH) - 1) : 0;
        PrepareLines(FontWeight.Regular, font, texts, first, y0 + first * lineH, lineH, clip.Y + clip.Height);
        for (int i = first; i < texts.Length; i++)
        {
            if (y0 + i * lineH > clip.Y + clip.Height) break;
            if (texts[i].Length == 0) continue;
            if (focused && f.HasSelection)
                DrawMark(f.SelectionStart, f.SelectionEnd - f.SelectionStart, f.Lines[i].start, texts[i], r.X + pad - shift, y0 + i * lineH, lineH, FontWeight.Regular, font, px, Theme.Selection);
            DrawText(texts[i], new Vector2(r.X + pad - shift, y0 + i * lineH), FontWeight.Regular, font, C(f.TextColor), px);
        }
        if (focused && caretOn)
        {
            int caret = Math.Clamp(f.Caret, 0, f.Text.Length);
            int line = 0;
            for (int i = 0; i < f.Lines.Count; i++) if (caret >= f.Lines[i].start) line = i;
            var (ls, _) = f.Lines.Count > 0 ? f.Lines[line] : (0, 0);
            float cx = TextWidth(f.Text.Substring(ls, caret - ls), FontWeight.Regular, font, px);
            Raylib.DrawRectangleRec(new Rectangle(r.X + pad - shift + cx, y0 + line * lineH, Math.Max(2, 3 * scale), px), C(Theme.Teal));
        }
        PopClip();
    }

    /// <summary>The caret is shown for the first 0.6 s of each of the app clock's seconds: it comes back
    /// at the instant the header clock changes, and the two are drawn in one frame.</summary>
    bool Blink() => BlinkPhase() < 0.6;

    double BlinkPhase() => app.Clock.UtcNow.UtcTicks % TimeSpan.TicksPerSecond / (double)TimeSpan.TicksPerSecond;

    /// <summary>Whether the caret is drawn in this frame: taken once, when the frame starts, so that the
    /// frame and what the next one compares with agree.</summary>
    bool caretOn;

    void DrawScrollBar(ScrollView sv, Rectangle r)
    {
        var thumb = Thumb(sv, r, sv.ScrollY);
        if (thumb.Width > 0) DrawRounded(thumb, 4, new Color(18, 66, 66, 90));
    }

    /// <summary>The scroll bar's thumb of a view at <paramref name="r"/> scrolled to <paramref name="scrollY"/> (empty when nothing scrolls).</summary>
    Rectangle Thumb(ScrollView sv, Rectangle r, float scrollY)
    {
        float max = sv.MaxScroll;
        if (max <= 1) return default;
        float viewH = r.Height, contentH = viewH + max * scale;
        float barH = Math.Max(40 * scale, viewH * viewH / contentH);
        float y = r.Y + (viewH - barH) * (scrollY / max);
        return new Rectangle(r.X + r.Width - 12 * scale, y, 8 * scale, barH);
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
        if (Environment.GetEnvironmentVariable("JARDEN_REPORT_MEMORY") == "1") ReportMemory();
        // the textures, atlases and decoded pictures are not unloaded one by one: the window's context,
        // closed below, takes its textures with it, and the rest is the process's memory, which is ending
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Audio?.Dispose();
        waker?.Dispose();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp(), t2 = t1;
        if (Raylib.IsWindowReady())
        {
            SaveWindowState();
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

static class ColorExt
{
    public static Color WithAlpha(this Color c, byte a) => new(c.R, c.G, c.B, a);
}

/// <summary>One-shot clips over raylib's audio device; silent when there is no device.</summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    readonly Dictionary<string, Sound?> sounds = new();
    bool ready;
    string assetsRoot;

    readonly DebugLog log;
    Task opening;

    public RaylibAudio(DebugLog log) { this.log = log; }

    const string NoDevice = "No audio device: sounds are off for this run.";

    /// <summary>Opens the device on another thread (it takes a while and no frame needs it); the first
    /// sound waits for it.</summary>
    public void Start()
    {
        opening ??= Task.Run(() =>
        {
            if (!RaylibHost.LibraryMessages) AlsaMessages.Silence();
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
            if (!ready) log.Log(NoDevice);
        });
    }

    /// <summary>The device opened (or found missing): started now if it was not.</summary>
    bool Ready()
    {
        Start();
        opening.Wait();
        return ready;
    }

    public void SetAssets(string root) => assetsRoot = root;

    public void Play(string clip, float volume)
    {
        if (!Ready()) { log.Notice(NoDevice); return; }
        if (assetsRoot == null) return;
        if (!sounds.TryGetValue(clip, out var s))
        {
            var path = Path.Combine(assetsRoot, "sounds", clip + ".wav");
            s = File.Exists(path) ? Raylib.LoadSound(path) : null;
            sounds[clip] = s;
        }
        if (s == null) return;
        Raylib.SetSoundVolume(s.Value, volume);
        Raylib.PlaySound(s.Value);
    }

    public void Dispose()
    {
        if (opening == null) return;
        opening.Wait();
        if (!ready) return;
        foreach (var s in sounds.Values) if (s.HasValue) Raylib.UnloadSound(s.Value);
        Raylib.CloseAudioDevice();
    }
}
