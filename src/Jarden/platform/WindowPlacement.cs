namespace Jarden.Platform;

/// <summary>A rectangle of the desktop in screen pixels (top-left corner, y down).</summary>
public readonly record struct ScreenRect(int X, int Y, int W, int H)
{
    public long Overlap(ScreenRect o)
    {
        long w = Math.Min((long)X + W, (long)o.X + o.W) - Math.Max(X, o.X);
        long h = Math.Min((long)Y + H, (long)o.Y + o.H) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// The window's remembered size and place, <c>window.json</c> in the data folder
/// (<c>{"X":..,"Y":..,"W":..,"H":..}</c>, screen pixels), and the rule that keeps it usable on the
/// screens there are now.
/// </summary>
public static class WindowPlacement
{
    public const int MinW = 360, MinH = 640;

    /// <summary>The remembered rectangle, or null when there is none or it cannot be read (also when
    /// something other than a regular file, such as a pipe or a symbolic link, is in its place: it is
    /// passed over, never waited on, and replaced at the next save).</summary>
    public static ScreenRect? Load(string file)
    {
        byte[]? bytes;
        try
        {
            bytes = PrivateFiles.ReadSmall(file, 4096);
            if (bytes == null) return null;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { return null; }
        return Parse(System.Text.Encoding.UTF8.GetString(bytes));
    }

    /// <summary>Reads the one flat object of the file by hand: read before the window opens, where the
    /// first use of a JSON library would cost tens of milliseconds. Unknown members with a number, text,
    /// true, false or null are passed over; anything else makes the file unreadable.</summary>
    static ScreenRect? Parse(string s)
    {
        int i = 0;
        void Space() { while (i < s.Length && char.IsWhiteSpace(s[i])) i++; }
        bool Take(char c) { Space(); if (i < s.Length && s[i] == c) { i++; return true; } return false; }
        string? Text()
        {
            if (!Take('"')) return null;
            int start = i;
            while (i < s.Length && s[i] != '"') { if (s[i] == '\\') return null; i++; }
            if (i >= s.Length) return null;
            return s.Substring(start, i++ - start);
        }
        int? x = null, y = null, w = null, h = null;
        if (!Take('{')) return null;
        if (!Take('}'))
        {
            do
            {
                var name = Text();
                if (name == null || !Take(':')) return null;
                Space();
                int valueStart = i;
                if (i < s.Length && s[i] == '"') { if (Text() == null) return null; continue; }
                while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] is '-' or '+' or '.')) i++;
                var token = s.AsSpan(valueStart, i - valueStart);
                if (token.Length == 0) return null;
                if (int.TryParse(token, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v))
                {
                    switch (name) { case "X": x = v; break; case "Y": y = v; break; case "W": w = v; break; case "H": h = v; break; }
                }
                else if (!(token is "true" or "false" or "null") && !double.TryParse(token, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)) return null;
            } while (Take(','));
            if (!Take('}')) return null;
        }
        Space();
        if (i != s.Length) return null;
        return x.HasValue && y.HasValue && w.HasValue && h.HasValue ? new ScreenRect(x.Value, y.Value, w.Value, h.Value) : null;
    }

    public static void Save(string file, ScreenRect r)
    {
        try
        {
            // a new private file renamed over the old: a link in its place is replaced, never written through
            PrivateFiles.Replace(file, System.Text.Encoding.UTF8.GetBytes(FormattableString.Invariant($"{{\"X\":{r.X},\"Y\":{r.Y},\"W\":{r.W},\"H\":{r.H}}}")));
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Where the window opens: the remembered rectangle kept inside the work area of the screen that
    /// holds most of it (else the first, primary, one), shrunk to fit that area with its proportions
    /// kept, never below the minimum size; without one, <paramref name="fallback"/> centred on the primary
    /// screen and shrunk to fit its height.
    /// </summary>
    public static ScreenRect Fit(ScreenRect? remembered, IReadOnlyList<ScreenRect> screens, (int w, int h) fallback)
    {
        ScreenRect area = screens.Count > 0 ? screens[0] : new ScreenRect(0, 0, fallback.w, fallback.h);
        if (area.W <= 0 || area.H <= 0) area = new ScreenRect(0, 0, Math.Max(MinW, fallback.w), Math.Max(MinH, fallback.h));
        int w, h, x, y;
        if (remembered is { } r && r.W > 0 && r.H > 0)
        {
            long best = 0;
            foreach (var s in screens)
            {
                long o = s.Overlap(r);
                if (o > best && s.W > 0 && s.H > 0) { best = o; area = s; }
            }
            (w, h, x, y) = (r.W, r.H, r.X, r.Y);
        }
        else
        {
            (w, h) = fallback;
            if (h > area.H * 0.9) { h = (int)(area.H * 0.88); w = (int)(h * (double)fallback.w / fallback.h); }
            (x, y) = (area.X + (area.W - w) / 2, area.Y + (area.H - h) / 2);
        }
        double shrink = Math.Min(1.0, Math.Min(area.W / (double)w, area.H / (double)h));
        w = Math.Max(Math.Min(MinW, area.W), (int)(w * shrink));
        h = Math.Max(Math.Min(MinH, area.H), (int)(h * shrink));
        w = Math.Min(w, area.W); h = Math.Min(h, area.H);
        x = (int)Math.Clamp((long)x, area.X, (long)area.X + area.W - w);
        y = (int)Math.Clamp((long)y, area.Y, (long)area.Y + area.H - h);
        return new ScreenRect(x, y, w, h);
    }
}
