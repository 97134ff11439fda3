using Jarden.Platform.UI;

namespace Jarden.Tests;

/// <summary>What the window finds changed between two frames, from the tree alone: the rectangle to
/// repaint, the scroll a frame can be moved by, the rectangles it then draws again, and where the kept
/// frame holds each window row while a view scrolls. A 540 x 960 window shows the canvas at half size
/// (window pixel = canvas unit / 2); the margin around a change is 7 pixels.</summary>
public class ChangeTrackerTests
{
    sealed class Fixture
    {
        public readonly UiTree Tree = new();
        public readonly Viewport Viewport = new();
        public readonly ChangeTracker Tracker;
        public readonly Element Screen, Badge;
        public readonly Label Title;

        public Fixture()
        {
            Viewport.Update(540, 960);
            Tracker = new ChangeTracker(Viewport);
            Screen = UiKit.Panel(Tree.Root, "screen", 0, 0, UiTree.CanvasWidth, UiTree.CanvasHeight, new Rgba(240, 236, 228));
            Title = UiKit.Text(Screen, "title", 100, 100, 400, 80, "Hello");      // window (50, 50) 200 x 40
            Badge = UiKit.Panel(Screen, "badge", 800, 1500, 100, 100, new Rgba(200, 40, 40)); // window (400, 750) 50 x 50
        }

        public (bool changed, Rect region) Walk()
        {
            bool changed = Tracker.ChangedRegion(Tree, out var region);
            return (changed, region);
        }
    }

    /// <summary>Each change: the rectangle holding all of it, and the rectangles repainted, each on its own.</summary>
    public static TheoryData<string, Rect?, Rect[]> Changes => new()
    {
        { "nothing", null, new Rect[0] },
        { "text", new Rect(43, 43, 214, 54), new[] { new Rect(43, 43, 214, 54) } },
        { "hidden", new Rect(393, 743, 64, 64), new[] { new Rect(393, 743, 64, 64) } },
        // where it was and where it is overlap: one rectangle
        { "moved down", new Rect(393, 743, 64, 114), new[] { new Rect(393, 743, 64, 114) } },
        { "two apart", new Rect(43, 43, 414, 764), new[] { new Rect(43, 43, 214, 54), new Rect(393, 743, 64, 64) } },
        // a text at the top and a bar at the bottom a pixel longer: two small rectangles, not one over the window
        { "text and bar", new Rect(43, 43, 416, 764), new[] { new Rect(43, 43, 214, 54), new Rect(393, 743, 66, 64) } },
        { "window resized", new Rect(0, 0, 1080, 1920), new[] { new Rect(0, 0, 1080, 1920) } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void What_changed_since_the_last_walk_is_found_with_its_margin_each_part_on_its_own(string change, Rect? expected, Rect[] parts)
    {
        var f = new Fixture();
        var first = f.Walk();
        // everything is new to the first walk: the whole window
        Assert.Equal((true, new Rect(0, 0, 540, 960)), first);
        switch (change)
        {
            case "text": f.Title.Text = "Hullo"; break;
            case "hidden": f.Badge.Hide(); break;
            case "moved down": f.Badge.Place(800, 1600, 100, 100); break;
            case "two apart": f.Title.Text = "Hullo"; f.Badge.Fill = new Rgba(0, 0, 200); break;
            case "text and bar": f.Title.Text = "Hullo"; f.Badge.Width += 3; break;
            case "window resized": f.Viewport.Update(1080, 1920); break;
        }
        var (changed, region) = f.Walk();
        Assert.Equal(expected.HasValue, changed);
        if (expected is Rect r) Assert.Equal(r, region);
        Assert.Equal(parts, f.Tracker.Changed.OrderBy(p => p.Y).ToArray());
        // and the walk after it finds the tree as it left it
        Assert.False(f.Walk().changed);
        Assert.Empty(f.Tracker.Changed);
    }

    [Fact]
    public void An_element_changed_in_place_may_name_the_part_of_it_drawn_again()
    {
        var f = new Fixture();
        Rect? part = new Rect(150, 60, 150, 20);
        f.Tracker.Narrow = (e, full) => ReferenceEquals(e, f.Title) ? part : null;
        f.Walk();
        f.Title.Text = "Hullo";
        f.Walk();
        // the part, cut to the element's rectangle (50, 50) 200 x 40, with the margin
        Assert.Equal(new[] { new Rect(143, 53, 114, 34) }, f.Tracker.Changed);
        // moved: where it was and where it is, whole (one rectangle: they overlap)
        f.Title.Text = "Hallo";
        f.Title.Place(100, 120, 400, 80);
        f.Walk();
        Assert.Equal(new[] { new Rect(43, 43, 214, 64) }, f.Tracker.Changed);
        // in place, but the element names no part: all of it
        part = null;
        f.Title.Text = "Hello";
        Assert.Equal((true, new Rect(43, 53, 214, 54)), f.Walk());
    }

    [Fact]
    public void A_view_shown_again_after_being_hidden_is_a_change_where_it_is()
    {
        var f = new Fixture();
        f.Badge.Hide();
        f.Walk();
        f.Badge.Show();
        Assert.Equal((true, new Rect(393, 743, 64, 64)), f.Walk());
    }

    /// <summary>A list of cards in a view at window (0, 100) 540 x 500, its content 3000 units high.</summary>
    sealed class ScrollFixture
    {
        public readonly Fixture F = new();
        public readonly ScrollView View;
        public readonly Element Content;

        public ScrollFixture(Element parent = null, float radius = 0)
        {
            var holder = parent ?? F.Screen;
            if (radius > 0) holder = UiKit.Panel(F.Screen, "holder", 0, 200, 1080, 1000, new Rgba(250, 250, 250), radius);
            (View, Content) = UiKit.Scroll(holder, "list", 0, radius > 0 ? 0 : 200, 1080, 1000);
            Content.Height = 3000;
            for (int i = 0; i < 10; i++) UiKit.Panel(Content, "card" + i, 40, 40 + 300 * i, 1000, 260, new Rgba(255, 255, 255));
        }
    }

    [Theory]
    [InlineData(40, 20)]
    [InlineData(-30, -15)]
    public void One_view_scrolled_moves_by_whole_pixels_and_draws_only_what_came_into_view_and_its_bar(float units, int pixels)
    {
        var s = new ScrollFixture();
        s.View.ScrollY = units < 0 ? 200 : 0;
        s.F.Walk();
        s.View.ScrollY += units;
        var (changed, _) = s.F.Walk();
        var t = s.F.Tracker;
        Assert.True(changed);
        Assert.Same(s.View, t.Scrolled);
        Assert.Equal(pixels, t.ScrolledBy);
        Assert.True(t.ScrollPlain);
        Assert.Equal(new Rect(0, 100, 540, 500), t.ScrolledClip);
        int k = Math.Abs(pixels);
        var strip = pixels > 0 ? new Rect(0, 600 - k, 540, k) : new Rect(0, 100, 540, k);
        Assert.Contains(strip, t.ScrollRepaint);
        // the cards moved with the content: nothing else is drawn again but the bar's column
        Assert.All(t.ScrollRepaint, r => Assert.True(r == strip || r.X >= 534, "drawn again: " + r));
    }

    [Fact]
    public void Scrolls_that_cannot_move_the_last_frame_are_told_apart()
    {
        // two views scrolled at once: none is taken
        var s = new ScrollFixture();
        var (other, otherContent) = UiKit.Scroll(s.F.Screen, "other", 0, 1300, 1080, 400);
        otherContent.Height = 2000;
        s.F.Walk();
        s.View.ScrollY = 40;
        other.ScrollY = 40;
        s.F.Walk();
        Assert.Null(s.F.Tracker.Scrolled);

        // a rounded fill under the view whose corners lie inside it: the moved copy would move them
        var rounded = new ScrollFixture(radius: 40);
        rounded.F.Walk();
        rounded.View.ScrollY = 40;
        rounded.F.Walk();
        Assert.Same(rounded.View, rounded.F.Tracker.Scrolled);
        Assert.False(rounded.F.Tracker.ScrollPlain);

        // scrolled by more than the view's height: nothing of the last frame is left to move
        var far = new ScrollFixture();
        far.F.Walk();
        far.View.ScrollY = 1200;
        far.F.Walk();
        Assert.False(far.F.Tracker.ScrollPlain);
    }

    [Fact]
    public void What_is_drawn_over_the_view_from_outside_is_drawn_again_where_it_is_and_where_the_copy_moves_it()
    {
        var s = new ScrollFixture();
        // a button floating over the list, after it in the drawing order: window (400, 500) 100 x 50
        UiKit.Panel(s.F.Screen, "fab", 800, 1000, 200, 100, new Rgba(20, 90, 60));
        s.F.Walk();
        s.View.ScrollY = 40;
        s.F.Walk();
        var t = s.F.Tracker;
        Assert.True(t.ScrollPlain);
        Assert.Contains(new Rect(393, 493, 114, 64), t.ScrollRepaint);
        Assert.Contains(new Rect(393, 473, 114, 64), t.ScrollRepaint);
    }

    [Fact]
    public void Rectangles_drawn_again_are_joined_when_their_union_wastes_little()
    {
        var f = new Fixture();
        var list = f.Tracker.ScrollRepaint;
        // two strips one above the other become one (each outset by the margin)
        list.AddRange(new[] { new Rect(0, 100, 540, 20), new Rect(0, 120, 540, 20) });
        Assert.True(f.Tracker.JoinScrollRepaint());
        Assert.Equal(new[] { new Rect(0, 93, 540, 54) }, list);

        // two far apart stay apart, and so do two whose union would draw some 680 pixels more than both
        // (the window's width times 8 units of rows, a fifth of it: 432 pixels, is what may be wasted)
        foreach (var apart in new[] { new Rect(400, 800, 100, 20), new Rect(0, 140, 100, 20) })
        {
            list.Clear();
            list.AddRange(new[] { new Rect(0, 100, 100, 20), apart });
            Assert.True(f.Tracker.JoinScrollRepaint());
            Assert.Equal(2, list.Count);
        }

        // many scattered ones are joined down to eight at most, covering all of them
        list.Clear();
        var scattered = Enumerable.Range(0, 12).Select(i => new Rect(40 * (i % 3) * 4, 75 * i, 10, 10)).ToArray();
        list.AddRange(scattered);
        f.Tracker.JoinScrollRepaint();
        Assert.InRange(list.Count, 1, 8);
        Assert.All(scattered, r => Assert.Contains(list, j => j.X <= r.X && j.Y <= r.Y && j.X + j.Width >= r.X + r.Width && j.Y + j.Height >= r.Y + r.Height));

        // more than half the window to draw again: not worth moving the last frame
        list.Clear();
        list.Add(new Rect(0, 0, 540, 600));
        Assert.False(f.Tracker.JoinScrollRepaint());

        // nothing left (empty rectangles dropped)
        list.Clear();
        list.Add(new Rect(-50, -50, 10, 10));
        Assert.True(f.Tracker.JoinScrollRepaint());
        Assert.Empty(list);
    }

    [Theory]
    [InlineData(new[] { 20 }, 20)]
    [InlineData(new[] { 20, -30 }, 490)]
    [InlineData(new[] { 499, 2 }, 1)]
    [InlineData(new[] { 250, 250 }, 0)]
    public void The_kept_frame_turns_the_view_rows_round_and_each_window_pixel_is_found_once(int[] turns, int phase)
    {
        var ring = new KeptRing();
        var clip = new Rect(100.5f, 100, 300, 500.5f); // whole pixels: x 101..399, y 100..599
        foreach (var k in turns) ring.Turn(clip, k);
        Assert.Equal((101, 100, 400, 600), ring.Band);
        Assert.Equal(phase, ring.Phase);
        // a window rectangle reaching past the band on every side
        int x = 50, y = 50, w = 400, h = 600;
        var pieces = new List<(int x, int y, int keptY, int w, int h)>();
        ring.Pieces(x, y, w, h, pieces);
        var keptRow = new int?[w, h];
        foreach (var p in pieces)
            for (int px = p.x; px < p.x + p.w; px++)
                for (int row = 0; row < p.h; row++)
                {
                    Assert.Null(keptRow[px - x, p.y + row - y]);
                    keptRow[px - x, p.y + row - y] = p.keptY + row;
                }
        for (int px = x; px < x + w; px++)
            for (int py = y; py < y + h; py++)
            {
                bool inBand = px >= 101 && px < 400 && py >= 100 && py < 600;
                int expected = inBand ? 100 + (py - 100 + phase) % 500 : py;
                Assert.Equal(expected, keptRow[px - x, py - y]);
            }
    }

    [Fact]
    public void A_turned_ring_holds_only_its_own_band_until_the_frame_is_copied_whole_again()
    {
        var ring = new KeptRing();
        var clip = new Rect(0, 100, 540, 500);
        var resized = new Rect(0, 100, 540, 400);
        Assert.True(ring.Holds(resized));
        ring.Turn(clip, 20);
        Assert.True(ring.Holds(clip));
        Assert.False(ring.Holds(resized));
        ring.Reset();
        Assert.True(ring.Holds(resized));
        var pieces = new List<(int x, int y, int keptY, int w, int h)>();
        ring.Pieces(0, 150, 540, 10, pieces);
        Assert.Equal(new[] { (0, 150, 150, 540, 10) }, pieces);
    }
}
