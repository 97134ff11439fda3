namespace Jarden.Platform;

/// <summary>Timed sequences on the frame loop: wait frames, app-clock seconds, or a condition.</summary>
public sealed class Sequencer
{
    readonly AppClock clock;
    readonly List<Wait> waits = new();
    readonly List<Wait> due = new();

    sealed class Wait
    {
        public long DueUtcTicks = long.MinValue;
        public int Frames = -1;
        public Func<bool> Until;
        public Action Then;
    }

    public Sequencer(AppClock clock) { this.clock = clock; }

    public int Pending => waits.Count;

    /// <summary>UTC ticks at which the next frame is needed for these waits: now while one counts
    /// frames or tests a condition (they are checked every frame), else the earliest due time, else
    /// <see cref="long.MaxValue"/>.</summary>
    public long NextDueUtcTicks
    {
        get
        {
            long next = long.MaxValue;
            for (int i = 0; i < waits.Count; i++)
            {
                var w = waits[i];
                if (w.Until != null || w.Frames >= 0) return long.MinValue;
                if (w.DueUtcTicks < next) next = w.DueUtcTicks;
            }
            return next;
        }
    }

    /// <summary>Runs an action after the given seconds of the app's clock have passed.</summary>
    public void WaitSeconds(double seconds, Action then) =>
        waits.Add(new Wait { DueUtcTicks = clock.UtcNow.UtcTicks + (long)(seconds * TimeSpan.TicksPerSecond), Then = then });

    /// <summary>Runs an action on a later frame (1 = the next frame).</summary>
    public void WaitFrames(int frames, Action then) => waits.Add(new Wait { Frames = Math.Max(1, frames), Then = then });

    /// <summary>Checks a condition once per frame and runs the action on the first frame it holds.</summary>
    public void WaitUntil(Func<bool> condition, Action then) => waits.Add(new Wait { Until = condition, Then = then });

    public void Tick()
    {
        if (waits.Count == 0) return;
        long now = clock.UtcNow.UtcTicks;
        due.Clear();
        for (int i = 0; i < waits.Count; i++)
        {
            var w = waits[i];
            bool fire;
            if (w.Until != null) fire = w.Until();
            else if (w.Frames >= 0) fire = --w.Frames <= 0;
            else fire = now >= w.DueUtcTicks;
            if (fire) { due.Add(w); waits.RemoveAt(i); i--; }
        }
        foreach (var w in due) w.Then();
        due.Clear();
    }
}
