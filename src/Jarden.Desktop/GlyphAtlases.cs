using System.Numerics;
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Shell;
using Raylib_cs;

namespace Jarden.Desktop;

/// <summary>
/// The glyph atlases text is drawn from, one for each weight and size of our font (sizes rounded to an
/// even number of pixels), drawn at the advances the layout measured with. The first frame's are
/// rasterized on other threads while the window opens; large sizes and characters outside the start set
/// have atlases that grow with what is drawn.
/// </summary>
sealed class GlyphAtlases
{
    // given by Attach, before any text is drawn
    JardenApp app = null!;
    readonly PictureCache pictures;
    readonly Dictionary<(FontWeight, int), Font> fonts = new();
    readonly int[] codepoints = TrueTypeMeasurer.AtlasCharacters;

    public GlyphAtlases(PictureCache pictures) { this.pictures = pictures; }

    public void Attach(JardenApp app) => this.app = app;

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
    public unsafe void DropGlyphImages(Font f)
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

    /// <summary>What the atlases hold in textures (with $JARDEN_REPORT_MEMORY=1, at exit), with the
    /// pictures' textures in the first line.</summary>
    public IEnumerable<string> MemoryReport((int count, long bytes) pictureTextures)
    {
        long atlas = 0;
        foreach (var f in fonts.Values) atlas += (long)f.Texture.Width * f.Texture.Height * 2; // grey + alpha
        int grown = 0;
        long grownBytes = 0;
        foreach (var g in extraAtlases.Values)
        {
            if (!g.Loaded) continue;
            grown++;
            grownBytes += (long)g.Font.Texture.Width * g.Font.Texture.Height * 2;
        }
        var (shown, pictureBytes) = pictureTextures;
        yield return FormattableString.Invariant(
            $"memory font-atlases {fonts.Count} {atlas / 1024} KB, grown-atlases {grown} {grownBytes / 1024} KB, glyph-bitmaps-freed {glyphBytesFreed / 1024} KB, picture-textures {shown} {pictureBytes / 1024} KB");
        yield return "memory font-atlas-sizes " + string.Join(" ", fonts.OrderBy(f => f.Key).Select(f => FormattableString.Invariant($"{f.Key.Item1}/{f.Key.Item2}px:{f.Value.Texture.Width}x{f.Value.Texture.Height}")));
        yield return "memory grown-atlas-sizes " + string.Join(" ", extraAtlases.Where(g => g.Value.Loaded).OrderBy(g => g.Key).Select(g => FormattableString.Invariant(
            $"{Path.GetFileNameWithoutExtension(g.Key.file)}/{g.Key.px}px:{g.Value.Codepoints.Count}:{g.Value.Font.Texture.Width}x{g.Value.Font.Texture.Height}")));
    }

    static int AtlasSize(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize / 2) * 2, 8, 256);

    /// <summary>From this atlas size on, the start set's atlas would take 512 x 512 pixels and more, for
    /// texts (titles, figures) that draw a few dozen characters at most: such atlases hold only the
    /// characters drawn at their size, added as they are first drawn.</summary>
    const int GlyphsOnDemandFrom = 26;

    /// <summary>Whether an atlas size holds only what it has drawn (with our own fonts measuring text).</summary>
    public bool OnDemand(int px) => px >= GlyphsOnDemandFrom && app?.Tree.Measurer is TrueTypeMeasurer;

    public Font FontAt(FontWeight w, float pixelSize)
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
        public HashSet<int>? Drawn;

        /// <summary>As LoadFontEx does it: the font's glyphs and the atlas packed from them (4 pixels of
        /// padding), the atlas image kept for its texture. Row packed as LoadFontEx packs, or with the
        /// skyline packer (<paramref name="skyline"/>): the row packer can leave the last glyph of a small
        /// atlas out without a word.</summary>
        public static PreparedAtlas? Make(byte[] file, int px, int[] codepoints, bool skyline)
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

        public Font ToFont(GlyphAtlases atlases)
        {
            var f = new Font
            {
                BaseSize = Px, GlyphCount = Count, GlyphPadding = 4,
                Glyphs = Glyphs, Recs = Recs, Texture = Raylib.LoadTextureFromImage(Atlas),
            };
            Raylib.UnloadImage(Atlas);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            atlases.DropGlyphImages(f);
            return f;
        }

        public void Free()
        {
            Raylib.UnloadImage(Atlas);
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
        }
    }

    readonly Dictionary<(FontWeight, int), Task<PreparedAtlas?>> prepared = new();

    /// <summary>Starts rasterizing the atlases of the texts the app's first frame shows, at the scale of
    /// the window's remembered size (or its first size); run before the window's first frame, by the
    /// thread that ran the app's. The first frame's pictures keep only the levels they are drawn with.</summary>
    public void PrepareFirstAtlases(JardenApp a)
    {
        var saved = WindowPlacement.Load(Path.Combine(a.DataDir, "window.json"));
        var (w, h) = saved is ScreenRect r ? (Math.Max(WindowPlacement.MinW, r.W), Math.Max(WindowPlacement.MinH, r.H)) : (540, 960);
        float guess = Math.Min(w / UiTree.CanvasWidth, h / UiTree.CanvasHeight);
        var measurer = a.Tree.Measurer as TrueTypeMeasurer;
        var files = new Dictionary<FontWeight, Task<byte[]?>>();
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
        Task<PreparedAtlas?> Rasterize(FontWeight weight, int px, int[] cps, HashSet<int>? set)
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
            else if (e is Picture p && p.Resource != null) pictures.KeepLevelsFor(p.Resource, new Rectangle(0, 0, e.Width * guess, e.Height * guess), p.Contain);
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

    /// <summary>The prepared atlases the first frame did not draw with (another size than guessed) are freed.</summary>
    public void FreeUnusedPrepared()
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
    public void PrepareLines(FontWeight w, Font font, string[] texts, int from, float y, float lineH, float bottom)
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

    /// <summary>Unloads the atlases replaced before the frame now on screen.</summary>
    public void UnloadRetired()
    {
        foreach (var f in retired) Raylib.UnloadFont(f);
        retired.Clear();
    }

    /// <summary>Width of a text as drawn by <see cref="DrawText"/>: the advances the layout measured with.</summary>
    public float TextWidth(string s, FontWeight w, Font font, float px)
    {
        if (app.Tree.Measurer is TrueTypeMeasurer m) return m.Measure(s, 0, s.Length, px, w);
        return Raylib.MeasureTextEx(font, s, px, 0).X;
    }

    /// <summary>Draws a text glyph by glyph at the advances the layout measured with: spaces of every kind
    /// take their width, and what our font lacks is drawn from the first fallback font that has it.</summary>
    /// <remarks>The text is laid out at <paramref name="px"/>, the exact size; the font's own size is that
    /// rounded to a whole, even number of pixels, so its glyphs are drawn scaled to <paramref name="px"/>.</remarks>
    /// <param name="clip">The rectangle drawn into (window pixels).</param>
    public void DrawText(string s, Vector2 at, FontWeight w, Font font, Color color, float px, Rectangle clip)
    {
        if (app.Tree.Measurer is not TrueTypeMeasurer m) { Raylib.DrawTextEx(font, s, at, px, 0, color); return; }
        // a large size: the atlas of what is drawn at it, with this text's characters
        if (OnDemand(font.BaseSize)) font = DrawnAtlas(w, font.BaseSize, s, m).Font;
        bool all = OnDemand(font.BaseSize);
        float x = at.X;
        // glyphs wholly left or right of the clip are not drawn (a glyph may reach about its size past its advance)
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
                if (face >= 0 && m.Fallback is { } fallback) f = ExtraFont(fallback.FileAt(face), font.BaseSize, cp);
                else if (all || preloaded.Contains(cp)) { f = font; if (all && !m.Covers(cp, w)) drawn = '?'; }
                else if (m.Covers(cp, w)) f = ExtraFont(FontFile(w), font.BaseSize, cp);
                else { f = font; drawn = '?'; }
                Raylib.DrawTextCodepoint(f, drawn, new Vector2(MathF.Round(x), at.Y), px, color);
            }
            x += m.AdvanceOf(cp, px, w);
        }
    }
}
