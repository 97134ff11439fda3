namespace Jarden.Platform;

/// <summary>Timed sequences on the frame loop: wait frames, seconds of real (elapsed) time, or a condition.
/// Seconds run on the clock's monotonic timestamps, so setting the wall clock back or forward
/// neither holds nor hurries a banner's few seconds.</summary>
public sealed class Sequencer
{
    readonly AppClock clock;
    readonly List<Wait> waits = new();
    readonly List<Wait> due = new();

    sealed class Wait
    {
        internal long Start;
        internal TimeSpan Duration;
        internal int Frames = -1;
        internal Func<bool>? Until;
        internal required Action Then;
    }

    public Sequencer(AppClock clock) { this.clock = clock; }

    public int Pending => waits.Count;

    /// <summary>How long until these waits next need a frame: zero while one counts frames or tests a
    /// condition (they are checked every frame), else the time left to the earliest, else null.</summary>
    public TimeSpan? NextDue
    {
        get
        {
            TimeSpan? next = null;
            long now = clock.Timestamp;
            for (int i = 0; i < waits.Count; i++)
            {
                var w = waits[i];
                if (w.Until != null || w.Frames >= 0) return TimeSpan.Zero;
                var left = w.Duration - clock.Source.GetElapsedTime(w.Start, now);
                if (left < TimeSpan.Zero) left = TimeSpan.Zero;
                if (next == null || left < next) next = left;
            }
            return next;
        }
    }

    /// <summary>Runs an action once the given seconds of real time have passed.</summary>
    public void WaitSeconds(double seconds, Action then) =>
        waits.Add(new Wait { Start = clock.Timestamp, Duration = TimeSpan.FromSeconds(seconds), Then = then });

    /// <summary>Runs an action on a later frame (1 = the next frame).</summary>
    public void WaitFrames(int frames, Action then) => waits.Add(new Wait { Frames = Math.Max(1, frames), Then = then });

    /// <summary>Checks a condition once per frame and runs the action on the first frame it holds.</summary>
    public void WaitUntil(Func<bool> condition, Action then) => waits.Add(new Wait { Until = condition, Then = then });

    public void Tick()
    {
        if (waits.Count == 0) return;
        long now = clock.Timestamp;
        due.Clear();
        for (int i = 0; i < waits.Count; i++)
        {
            var w = waits[i];
            bool fire;
            if (w.Until != null) fire = w.Until();
            else if (w.Frames >= 0) fire = --w.Frames <= 0;
            else fire = clock.Source.GetElapsedTime(w.Start, now) >= w.Duration;
            if (fire) { due.Add(w); waits.RemoveAt(i); i--; }
        }
        foreach (var w in due) w.Then();
        due.Clear();
    }
}
