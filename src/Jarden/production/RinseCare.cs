using System.Globalization;
using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Persistence;
using Jarden.Platform;
using Jarden.Shell;

namespace Jarden.Production;

/// <summary>
/// Rinse care: every jar whose soak has ended is rinsed a few times a day until it is harvested, removed
/// or emptied. The rinses per day come from the seed's rinsing text; the times are spread over the
/// user's day. One reminder per time names every jar due then; its "Rinsed" records a rinse of each,
/// its "In 1 hour" moves it an hour later, once. Rinse reminders have ids of their own, at and above
/// <see cref="SlotIdBase"/>, outside the 32-bit range of the phase-end reminders, so that neither can
/// replace the other. The plan is kept a week ahead, so that it arrives while the window is closed.
/// </summary>
public sealed class RinseCare : Jarden.Platform.UI.Behaviour
{
    // our settings keys
    public const string RemindersOffKey = "rinseRemindersOff", DayStartKey = "dayStarts", DayEndKey = "dayEnds", HoldKey = "holdPhaseEndsAtNight";
    public const int DefaultDayStart = 8 * 60, DefaultDayEnd = 21 * 60;
    /// <summary>The shortest day the settings allow, in minutes.</summary>
    public const int MinDayLength = 120, SettingStep = 30;

    public const long SlotIdBase = 1L << 40, SnoozeIdBase = 1L << 41;
    public static readonly TimeSpan Horizon = TimeSpan.FromDays(7);
    public static readonly TimeSpan SnoozeBy = TimeSpan.FromHours(1);
    /// <summary>How late a rinse reminder may still come outside the user's day.</summary>
    public static readonly TimeSpan LateBy = TimeSpan.FromHours(1);
    public const string RinsedAction = "rinsed", LaterAction = "later";
    /// <summary>Past this long without a rinse after the soak, the card says to check the jar.</summary>
    public static readonly TimeSpan CheckJarAfter = TimeSpan.FromHours(24);

    readonly Services platform;
    readonly AppParts parts;
    readonly SeedsDB seedsdb;
    readonly Production prod;
    readonly JournalStore journal;
    public bool RemindersOn = true, HoldPhaseEnds;
    public int DayStart = DefaultDayStart, DayEnd = DefaultDayEnd;

    long signature;
    bool planned;
    long nextCheckUtc = long.MaxValue;
    bool subscribed;

    public RinseCare(Services platform, AppParts parts, SeedsDB seedsdb, Production prod, JournalStore journal)
    {
        this.platform = platform;
        this.parts = parts;
        this.seedsdb = seedsdb;
        this.prod = prod;
        this.journal = journal;
    }

    JournalStore Journal => journal;

    /// <summary>The rinse texts of one jar, for a card or the sheet.</summary>
    internal RinseTexts NewTexts() => new(platform, parts, this, seedsdb, prod, journal);
    string L(string key) => parts.Loc.GetLocalizedValue(key);

    // ----------------------------------------------------------------- rules

    /// <summary>The largest whole number in a rinsing text, kept within 1 to 6; 2 when it holds none.</summary>
    public static int RinsesPerDay(string? text)
    {
        long best = -1, cur = -1;
        foreach (var ch in text ?? "")
        {
            if (ch >= '0' && ch <= '9') cur = Math.Min((cur < 0 ? 0 : cur) * 10 + (ch - '0'), 1000);
            else { best = Math.Max(best, cur); cur = -1; }
        }
        best = Math.Max(best, cur);
        return best < 0 ? 2 : (int)Math.Clamp(best, 1, 6);
    }

    static readonly Dictionary<(int n, int start, int end), int[]> slotCache = new();

    /// <summary>Minutes of the day of n rinses: the first at the day's start, the last at its end, the
    /// others evenly between (one rinse: at the start).</summary>
    public static int[] SlotMinutes(int n, int start, int end)
    {
        lock (slotCache)
        {
            if (slotCache.TryGetValue((n, start, end), out var cached)) return cached;
            var slots = new int[n];
            for (int k = 0; k < n; k++) slots[k] = n == 1 ? start : start + (int)Math.Round((end - start) * (double)k / (n - 1));
            slotCache[(n, start, end)] = slots;
            return slots;
        }
    }

    public int RinsesPerDay(ProdSeed e) => RinsesPerDay(seedsdb.ByName(e.psName)?.sArros);

    /// <summary>The time between two rinses, on average over a day.</summary>
    public static TimeSpan Interval(int perDay) => TimeSpan.FromTicks(TimeSpan.TicksPerDay / Math.Max(1, perDay));

    /// <summary>How long before a rinse time a rinse still counts for it: half an interval.</summary>
    static TimeSpan Ahead(int perDay) => TimeSpan.FromTicks(Interval(perDay).Ticks / 2);

    static bool Finished(ProdSeed e) => PhaseRules.Finished(e);

    /// <summary>The jar is rinsed at a local time: its soak has ended by then and it is not harvested.</summary>
    public static bool InScheduleAt(ProdSeed e, LocalTime at) =>
        e.trComm && e.Phase != Phase.Default && !Finished(e) && e.trEnd <= at.Ticks;

    public bool InSchedule(ProdSeed e) => InScheduleAt(e, platform.Clock.LocalReading);

    /// <summary>The jar's rinse times nearest a local time (none when there is none): the latest at or
    /// before it and the next after it, counting only the times from the end of its soak on.</summary>
    public (LocalTime last, LocalTime next) TimesAround(ProdSeed e, LocalTime at)
    {
        if (!settingsLoaded) LoadSettings();
        var minutes = SlotMinutes(RinsesPerDay(e), DayStart, DayEnd);
        var day = at.Day.AddDays(-1);
        LocalTime last = default, next = default;
        for (int d = 0; d < 3; d++, day = day.AddDays(1))
            foreach (var m in minutes)
            {
                var t = day.AtMinute(m);
                if (t.Ticks < e.trEnd) continue;
                if (t <= at) last = t;
                else if (next.IsNone) next = t;
            }
        return (last, next);
    }

    /// <summary>A rinse is due from the jar's rinse time on (when its reminder comes) until it is rinsed. A
    /// rinse a little before the time counts for it, as it does for the reminders.</summary>
    public bool RinseDue(ProdSeed e)
    {
        if (!InSchedule(e)) return false;
        var clock = platform.Clock;
        var (last, _) = TimesAround(e, clock.LocalReading);
        if (last.IsNone) return false;
        return LastRinse(e) <= clock.FirstInstantReading(last) - Ahead(RinsesPerDay(e));
    }

    UtcInstant LastRinse(ProdSeed e) => new(Journal.LastRinse(e.jarId));

    /// <summary>The jar's next rinse time, its first after the soak while it soaks; none when it has none.</summary>
    public LocalTime NextRinse(ProdSeed e) =>
        e.trComm && e.Phase != Phase.Default && !Finished(e) ? TimesAround(e, platform.Clock.LocalReading).next : default;

    /// <summary>Since when the jar has gone without a rinse: its last rinse, else the instant its soak ended
    /// (when the local clock first read its end).</summary>
    public UtcInstant UnrinsedSince(ProdSeed e)
    {
        var soakEnd = platform.Clock.FirstInstantReading(new LocalTime(e.trEnd));
        var last = LastRinse(e);
        return last > soakEnd ? last : soakEnd;
    }

    /// <summary>The delay of a phase-end reminder: as given, or, when held at night and falling outside
    /// the user's day, up to the next start of the day.</summary>
    public TimeSpan PhaseEndDelay(TimeSpan delay)
    {
        if (!settingsLoaded) LoadSettings();
        if (!HoldPhaseEnds) return delay;
        var clock = platform.Clock;
        var now = clock.Instant;
        if (delay.Ticks > DateTime.MaxValue.Ticks - TimeSpan.TicksPerDay - now.Ticks || delay.Ticks < -now.Ticks) return delay;
        // what the wall clock reads when it comes: the day's bounds are wall-clock times
        var due = clock.ReadingAt(now + delay).DateTime;
        int minute = due.Hour * 60 + due.Minute;
        LocalTime held;
        if (minute < DayStart) held = LocalTime.Of(due).AtMinute(DayStart);
        else if (minute > DayEnd || (minute == DayEnd && due.Second + due.Millisecond > 0)) held = LocalTime.Of(due).AddDays(1).AtMinute(DayStart);
        else return delay;
        return clock.FirstInstantReading(held) - now;
    }

    // ----------------------------------------------------------------- settings

    bool settingsLoaded;

    public void LoadSettings()
    {
        settingsLoaded = true;
        var p = platform.Prefs;
        RemindersOn = p.GetInt(RemindersOffKey) != 1;
        HoldPhaseEnds = p.GetInt(HoldKey) == 1;
        int start = ParseTime(p.GetString(DayStartKey), DefaultDayStart);
        int end = ParseTime(p.GetString(DayEndKey), DefaultDayEnd);
        if (end - start < MinDayLength) { start = DefaultDayStart; end = DefaultDayEnd; }
        DayStart = start;
        DayEnd = end;
    }

    public void SaveSettings()
    {
        var p = platform.Prefs;
        p.SetInt(RemindersOffKey, RemindersOn ? 0 : 1);
        p.SetInt(HoldKey, HoldPhaseEnds ? 1 : 0);
        p.SetString(DayStartKey, TimeText(DayStart));
        p.SetString(DayEndKey, TimeText(DayEnd));
    }

    /// <summary>"HH:mm" to minutes of the day; anything else gives the fallback.</summary>
    public static int ParseTime(string text, int fallback)
    {
        if (text == null || text.Length != 5 || text[2] != ':') return fallback;
        if (!int.TryParse(text.AsSpan(0, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return fallback;
        if (!int.TryParse(text.AsSpan(3, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var m)) return fallback;
        if (h > 23 || m > 59) return fallback;
        return h * 60 + m;
    }

    public static string TimeText(int minutes) =>
        (minutes / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (minutes % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Moves the day's start or end by whole steps, keeping a day of at least two hours.</summary>
    public void MoveDay(bool start, int steps)
    {
        if (start) DayStart = Math.Clamp(DayStart + steps * SettingStep, 0, DayEnd - MinDayLength);
        else DayEnd = Math.Clamp(DayEnd + steps * SettingStep, DayStart + MinDayLength, 23 * 60 + 30);
        SettingsChanged();
    }

    public void SetRemindersOn(bool on) { RemindersOn = on; SettingsChanged(); }

    public void SetHoldPhaseEnds(bool on)
    {
        HoldPhaseEnds = on;
        SettingsChanged();
        // pending phase-end reminders follow the setting at once
        var list = parts.Garden.Jars;
        for (int i = 0; i < list.Count; i++) prod.CardAt(i)?.ResendRunningPhaseEnd(list[i]);
    }

    void SettingsChanged()
    {
        SaveSettings();
        planned = false;
    }

    // ----------------------------------------------------------------- frame

    public override void Setup()
    {
        LoadSettings();
        Subscribe();
        WithdrawUnplanned();
        CollapseOverdue();
    }

    /// <summary>A pending rinse reminder that no row of the journal names (the reminders' file was written
    /// and the run ended before the journal was) could not say which jars "Rinsed" is for: it is withdrawn,
    /// and the plan sends what is still due again, with its row.</summary>
    void WithdrawUnplanned()
    {
        if (!Journal.Available || !platform.Prefs.ContentRead || !parts.Reminders.PendingKnown) return;
        foreach (var id in parts.Reminders.PendingIds(ReminderRequest.RinseOrigin).ToArray())
            if (!Journal.Planned.ContainsKey(id))
            {
                platform.Log.Log("A pending rinse reminder the journal does not know is withdrawn (" + id.ToString(CultureInfo.InvariantCulture) + ").");
                parts.Reminders.Cancel(id);
            }
    }

    void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        parts.Reminders.ActionInvoked += OnAction;
        Journal.RinseRecorded += (_, _) => planned = false;
    }

    /// <summary>Rinse reminders overdue together (the app was closed, the clock jumped): only the latest still comes.</summary>
    void CollapseOverdue()
    {
        long now = platform.Clock.UtcNow.UtcTicks;
        var local = platform.Clock.LocalNow;
        int minute = local.Hour * 60 + local.Minute;
        bool daytime = minute >= DayStart && minute <= DayEnd;
        JournalStore.PlannedReminder? latest = null;
        foreach (var p in Journal.Planned.Values)
            if (p.DueUtcTicks <= now && (latest == null || p.DueUtcTicks > latest.DueUtcTicks)) latest = p;
        // outside the user's day, only one a little late still comes: else the day's first rinse will
        if (latest != null && !daytime && now - latest.DueUtcTicks > LateBy.Ticks) latest = null;
        if (latest != null) NameEveryJarIn(latest, now);
        foreach (var p in Journal.Planned.Values)
            if (p.DueUtcTicks <= now && p.Id != latest?.Id) parts.Reminders.Cancel(p.Id);
    }

    /// <summary>The one overdue reminder that still comes names every jar that missed a rinse at one of
    /// the overdue times (and not rinsed since), and its "Rinsed" is for all of them.</summary>
    void NameEveryJarIn(JournalStore.PlannedReminder latest, long now)
    {
        if (!parts.Reminders.IsPending(latest.Id) || !parts.Loc.GetIsReady()) return;
        var missed = new HashSet<long>();
        foreach (var p in Journal.Planned.Values)
        {
            if (p.DueUtcTicks > now) continue;
            foreach (var jar in p.Jars)
                if (Journal.LastRinse(jar) < p.DueUtcTicks) missed.Add(jar);
        }
        var ids = new List<long>();
        var names = new List<string>();
        foreach (var e in parts.Garden.Jars)
            if (missed.Contains(e.jarId) && !Finished(e) && !ids.Contains(e.jarId)) { ids.Add(e.jarId); names.Add(e.psName); }
        if (ids.Count == 0 || (ids.Count == latest.Jars.Length && ids.TrueForAll(id => Array.IndexOf(latest.Jars, id) >= 0))) return;
        Journal.SavePlanned(latest with { Jars = ids.ToArray() });
        parts.Reminders.Retext(latest.Id, Title(names), L("rinseNotifMsg"));
    }

    public override void Step()
    {
        if (!parts.Loc.GetIsReady() || !parts.Garden.LanguageChosen) return;
        long sig = Signature();
        if (planned && sig == signature && platform.Clock.UtcNow.UtcTicks < nextCheckUtc) return;
        signature = sig;
        planned = true;
        Replan();
    }

    /// <summary>What the plan depends on, folded into one number; computed every frame without allocating.</summary>
    long Signature()
    {
        unchecked
        {
            long h = 17;
            var list = parts.Garden.Jars;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                h = h * 31 + e.jarId;
                h = h * 31 + e.trEnd;
                h = h * 31 + (e.trComm ? 1 : 0) + (Finished(e) ? 2 : 0) + (e.Phase == Phase.Default ? 4 : 0);
                h = h * 31 + (e.psName?.GetHashCode() ?? 0);
                h = h * 31 + RinsesPerDay(e);
            }
            h = h * 31 + Journal.Version;
            h = h * 31 + (RemindersOn ? 1 : 0);
            h = h * 31 + DayStart * 1440 + DayEnd;
            h = h * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(L("rinseNotifTitle"));
            return h;
        }
    }

    // ----------------------------------------------------------------- the plan

    public static long SlotId(long slotUtcTicks) => SlotIdBase + slotUtcTicks / TimeSpan.TicksPerMinute;
    public static long SnoozeId(long slotUtcTicks) => SnoozeIdBase + slotUtcTicks / TimeSpan.TicksPerMinute;
    public static bool IsRinseId(long id) => id >= SlotIdBase;

    /// <summary>Works out the rinse reminders of the week ahead and brings the scheduler in line with
    /// them: new ones are sent, changed ones sent again, those whose jars all left are withdrawn.</summary>
    void Replan()
    {
        CollapseOverdue();
        var clock = platform.Clock;
        var now = clock.Instant;
        long nowUtc = now.Ticks;
        var nowLocal = clock.LocalReading;
        var list = parts.Garden.Jars;
        var desired = new List<(JournalStore.PlannedReminder plan, string title, bool canSnooze)>();

        if (RemindersOn && list.Count > 0)
        {
            var perDay = new int[list.Count];
            var minutes = new SortedSet<int>();
            for (int i = 0; i < list.Count; i++)
            {
                perDay[i] = RinsesPerDay(list[i]);
                foreach (var m in SlotMinutes(perDay[i], DayStart, DayEnd)) minutes.Add(m);
            }
            var horizonEnd = new LocalTime(nowLocal.Ticks + Horizon.Ticks);
            var jars = new List<int>();
            for (var day = nowLocal.Day; day <= horizonEnd; day = day.AddDays(1))
            {
                foreach (var m in minutes)
                {
                    var slotLocal = day.AtMinute(m);
                    if (slotLocal <= nowLocal || slotLocal > horizonEnd) continue;
                    // when the wall clock first reads the slot's time (a time skipped in spring comes at the
                    // change itself, one repeated in autumn at its first pass)
                    var slot = clock.FirstInstantReading(slotLocal);
                    jars.Clear();
                    for (int i = 0; i < list.Count; i++)
                    {
                        var e = list[i];
                        if (!InScheduleAt(e, slotLocal) || Array.IndexOf(SlotMinutes(perDay[i], DayStart, DayEnd), m) < 0) continue;
                        // a jar rinsed a moment before its time is not reminded
                        if (LastRinse(e) > slot - Ahead(perDay[i])) continue;
                        jars.Add(i);
                    }
                    if (jars.Count == 0) continue;
                    var ids = jars.ConvertAll(i => list[i].jarId).ToArray();
                    long slotUtc = slot.Ticks;
                    desired.Add((new JournalStore.PlannedReminder(SlotId(slotUtc), slotUtc, slotUtc, false, ids),
                        Title(jars.ConvertAll(i => list[i].psName)), m + (int)SnoozeBy.TotalMinutes <= DayEnd));
                }
            }
            // reminders moved an hour later keep their time, with the jars still in the schedule
            foreach (var p in Journal.Planned.Values)
            {
                if (!p.Snoozed || p.DueUtcTicks <= nowUtc) continue;
                var still = new List<string>();
                var ids = new List<long>();
                foreach (var id in p.Jars)
                {
                    var e = EntryOf(id);
                    if (e == null || Finished(e)) continue;
                    ids.Add(id);
                    still.Add(e.psName);
                }
                if (ids.Count > 0) desired.Add((p with { Jars = ids.ToArray() }, Title(still), false));
            }
        }

        var wanted = new HashSet<long>();
        foreach (var d in desired) wanted.Add(d.plan.Id);
        foreach (var p in Journal.Planned.Values.ToList())
        {
            if (p.DueUtcTicks <= nowUtc || wanted.Contains(p.Id)) continue;
            parts.Reminders.Cancel(p.Id);
            Journal.DeletePlanned(p.Id);
        }
        nextCheckUtc = nowUtc + TimeSpan.TicksPerDay;
        foreach (var (plan, title, canSnooze) in desired)
        {
            nextCheckUtc = Math.Min(nextCheckUtc, plan.DueUtcTicks);
            if (Journal.Planned.TryGetValue(plan.Id, out var old) && old.DueUtcTicks == plan.DueUtcTicks && old.Jars.AsSpan().SequenceEqual(plan.Jars)
                && sentTitles.TryGetValue(plan.Id, out var sent) && sent == title)
                continue;
            Send(plan, title, canSnooze);
            Journal.SavePlanned(plan);
        }
    }

    // the texts of this run's sent reminders, so that a language switch sends them again
    readonly Dictionary<long, string> sentTitles = new();

    void Send(JournalStore.PlannedReminder plan, string title, bool canSnooze)
    {
        sentTitles[plan.Id] = title;
        var pairs = new List<(string key, string label)>
        {
            (ReminderBanners.DefaultKey, L("rinseOpenAction")),
            (RinsedAction, L("rinsedBtnTxt")),
        };
        if (canSnooze) pairs.Add((LaterAction, L("rinseLaterAction")));
        var about = new List<string>();
        var jars = new List<long>();
        foreach (var jar in plan.Jars) if (EntryOf(jar) is { } e) { about.Add(e.psName); jars.Add(jar); }
        var actions = new ReminderActions(pairs, L("notifHowToOpen")) { About = about, Jars = jars }.Format();
        long delay = plan.DueUtcTicks - platform.Clock.UtcNow.UtcTicks;
        parts.Reminders.Send(new ReminderRequest(plan.Id, TimeSpan.FromTicks(Math.Max(0, delay)), title, L("rinseNotifMsg"), "Ticker",
            true, false, true, ReminderIcon.Clock, (0f, 0.5f, 0f, 1f), "app_icon") { Actions = actions, Origin = ReminderRequest.RinseOrigin });
    }

    /// <summary>"Time to rinse: Wheat, Lentils (2 jars)".</summary>
    string Title(List<string> names)
    {
        var joined = string.Join(", ", names);
        if (names.Count > 1) joined = string.Format(CultureInfo.InvariantCulture, L("rinseNotifJars"), joined, names.Count);
        return string.Format(CultureInfo.InvariantCulture, L("rinseNotifTitle"), joined);
    }

    ProdSeed? EntryOf(long jarId)
    {
        foreach (var e in parts.Garden.Jars) if (e.jarId == jarId) return e;
        return null;
    }

    // ----------------------------------------------------------------- rinses and actions

    /// <summary>Records a rinse of a jar now (from its card, its sheet or a reminder).</summary>
    public void Rinse(ProdSeed e)
    {
        if (e == null || e.jarId <= 0) return;
        Journal.RecordRinse(e.jarId, platform.Clock.UtcNow.UtcTicks);
    }

    /// <summary>The user chose an action of a reminder (ours or not).</summary>
    internal void OnAction(long id, string key)
    {
        if (!IsRinseId(id) || !Journal.Planned.TryGetValue(id, out var p)) return;
        switch (key)
        {
            case RinsedAction:
                long now = platform.Clock.UtcNow.UtcTicks;
                foreach (var jar in p.Jars)
                {
                    var e = EntryOf(jar);
                    if (e != null && !Finished(e)) Journal.RecordRinse(jar, now);
                }
                break;
            case LaterAction:
                long snooze = SnoozeId(p.SlotUtcTicks);
                if (p.Snoozed || Journal.Planned.ContainsKey(snooze)) return;
                var names = new List<string>();
                var ids = new List<long>();
                foreach (var jar in p.Jars)
                {
                    var e = EntryOf(jar);
                    if (e == null || Finished(e)) continue;
                    ids.Add(jar);
                    names.Add(e.psName);
                }
                if (ids.Count == 0) return;
                var moved = new JournalStore.PlannedReminder(snooze, p.SlotUtcTicks, platform.Clock.UtcNow.UtcTicks + SnoozeBy.Ticks, true, ids.ToArray());
                Journal.SavePlanned(moved);
                Send(moved, Title(names), false);
                planned = false;
                break;
            case ReminderBanners.DefaultKey:
            case ReminderActions.Open:
                // one jar: its sheet; several: the production, where each is
                int only = -1, count = 0;
                var list = parts.Garden.Jars;
                for (int i = 0; i < list.Count; i++)
                    if (Array.IndexOf(p.Jars, list[i].jarId) >= 0) { only = i; count++; }
                if (count == 1) prod.OpenSheetAt(only);
                else prod.OpenProductionScreen();
                break;
        }
    }
}

/// <summary>The rinse texts of one jar as a card or the sheet shows them, rebuilt only when they change.</summary>
internal sealed class RinseTexts
{
    readonly Services platform;
    readonly AppParts parts;
    readonly RinseCare care;
    readonly SeedsDB seedsdb;
    readonly Production prod;
    readonly JournalStore journal;
    long shownAmount = long.MinValue;
    int shownUnit = -1;
    // each null until first made
    string? shownPre, status;
    long harvestTicks = long.MinValue;
    string? harvestAt, harvestFor, harvestLine, fridgeFor, fridgeLine;
    int perDayShown = -1;
    string? perDaySource, perDayPre, perDayLine;

    public RinseTexts(Services platform, AppParts parts, RinseCare care, SeedsDB seedsdb, Production prod, JournalStore journal)
    {
        this.platform = platform;
        this.parts = parts;
        this.care = care;
        this.seedsdb = seedsdb;
        this.prod = prod;
        this.journal = journal;
    }

    string L(string key) => parts.Loc.GetLocalizedValue(key);

    /// <summary>Past 1.5 times the jar's interval without a rinse.</summary>
    public bool Overdue { get; private set; }
    /// <summary>Past a day without a rinse after the soak.</summary>
    public bool CheckJar { get; private set; }
    /// <summary>The jar's rinse time has come and it has not been rinsed since.</summary>
    public bool Due { get; private set; }

    /// <summary>"Rinsed 3 h ago", "Rinsed 12 min ago", "Rinsed just now" or "Not rinsed yet"; sets the two flags.</summary>
    public string Status(ProdSeed e)
    {
        long now = platform.Clock.UtcNow.UtcTicks;
        long last = journal.LastRinse(e.jarId);
        var since = platform.Clock.Instant - care.UnrinsedSince(e);
        int perDay = care.RinsesPerDay(e);
        CheckJar = since > RinseCare.CheckJarAfter;
        Overdue = since.Ticks > RinseCare.Interval(perDay).Ticks * 3 / 2;
        Due = care.RinseDue(e);
        if (last <= 0) return L("notRinsedYet");
        long minutes = Math.Max(0, now - last) / TimeSpan.TicksPerMinute;
        int unit = minutes < 1 ? 0 : minutes < 60 ? 1 : 2;
        long amount = unit == 2 ? minutes / 60 : minutes;
        var pre = L("rinsedAgoPre");
        if (status != null && unit == shownUnit && amount == shownAmount && ReferenceEquals(pre, shownPre)) return status;
        shownUnit = unit;
        shownAmount = amount;
        shownPre = pre;
        status = unit switch
        {
            0 => L("rinsedJustNow"),
            1 => pre + amount.ToString(CultureInfo.InvariantCulture) + L("rinsedAgoMin"),
            _ => pre + amount.ToString(CultureInfo.InvariantCulture) + L("rinsedAgoH"),
        };
        return status;
    }

    LocalTime nextShown = new(-1);
    string? nextPre, nextLine;

    /// <summary>"Next rinse at 21:00", "Next rinse tomorrow at 08:00"; null when the jar is not rinsed.</summary>
    public string? Next(ProdSeed e)
    {
        var next = care.NextRinse(e);
        if (next.Ticks <= 0) return null;
        var pre = L("rinseNextLab");
        if (nextLine != null && next == nextShown && ReferenceEquals(pre, nextPre)) return nextLine;
        nextShown = next;
        nextPre = pre;
        nextLine = pre + When(platform, parts, next);
        return nextLine;
    }

    /// <summary>"at 21:00", "tomorrow at 08:00" or "on 07-03 at 08:00", from the local clock's today.</summary>
    internal static string When(Services platform, AppParts parts, LocalTime reading)
    {
        var at = reading.DateTime;
        var today = platform.Clock.LocalNow.Date;
        var time = at.ToString("HH:mm", CultureInfo.InvariantCulture);
        var loc = parts.Loc;
        return at.Date == today ? loc.GetLocalizedValue("homeAtTime") + time
            : at.Date == today.AddDays(1) ? loc.GetLocalizedValue("homeTomorrow") + time
            : loc.GetLocalizedValue("homeOn") + at.ToString("dd-MM", CultureInfo.InvariantCulture) + loc.GetLocalizedValue("homeAt") + time;
    }

    /// <summary>"Rinses per day: 2 à 3" from the seed's own text.</summary>
    public string PerDay(ProdSeed e)
    {
        var text = seedsdb.ByName(e.psName)?.sArros ?? "";
        int n = care.RinsesPerDay(e);
        var pre = L("rinsePerDay");
        if (perDayLine != null && n == perDayShown && ReferenceEquals(text, perDaySource) && ReferenceEquals(pre, perDayPre)) return perDayLine;
        var shown = RinsingText.Shown(text, L("rinseRangeWord"));
        perDayShown = n;
        perDaySource = text;
        perDayPre = pre;
        perDayLine = pre + (shown.Length > 0 ? shown : n.ToString(CultureInfo.InvariantCulture));
        return perDayLine;
    }

    /// <summary>"Harvested on 07-03-2024 at 10:12:00".</summary>
    public string Harvested(long utcTicks)
    {
        Prepare(utcTicks);
        var pre = L("harvestedOn");
        if (harvestLine == null || !ReferenceEquals(pre, harvestFor) || !ReferenceEquals(L("at"), harvestAt))
        {
            harvestFor = pre;
            harvestAt = L("at");
            var local = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(utcTicks, DateTimeKind.Utc), platform.Clock.LocalZone);
            harvestLine = pre + prod.Stamp(local);
        }
        return harvestLine;
    }

    /// <summary>"Keep in the fridge; best within 5 days (until 12-03-2024)."</summary>
    public string Fridge(long utcTicks)
    {
        Prepare(utcTicks);
        var format = L("fridgeAdvice");
        if (fridgeLine == null || !ReferenceEquals(format, fridgeFor))
        {
            fridgeFor = format;
            var local = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(utcTicks, DateTimeKind.Utc), platform.Clock.LocalZone);
            fridgeLine = string.Format(CultureInfo.InvariantCulture, format, local.AddDays(5).ToString("dd-MM-yyyy", CultureInfo.InvariantCulture));
        }
        return fridgeLine;
    }

    void Prepare(long utcTicks)
    {
        if (utcTicks == harvestTicks) return;
        harvestTicks = utcTicks;
        harvestLine = fridgeLine = null;
    }
}
