using Jarden.Agent;
using Jarden.Persistence;
using Jarden.Platform;
using Jarden.Production;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>A rinse reminder delivered by the reminder agent while the window is closed, and its "Rinsed".</summary>
[Collection("child processes on a bus")]
[Trait("Speed", "Slow")]
public class RinseAgentTests
{
    [DBusFact]
    public void The_agent_delivers_a_rinse_reminder_with_the_window_closed_and_its_Rinsed_records_the_rinse()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications("actions", "body");
        using var apps = new AppProcesses(bus.Address);
        // a wheat whose soak ended an hour ago, jar 5, and the rinse reminder the window planned for it
        var now = DateTime.Now;
        WriteStore(apps.DataDir, new StoredEntry
        {
            Name = Wheat, Phase = "germination", TrComm = true, TrTerm = true,
            DebTr = (now - TimeSpan.FromHours(13)).Ticks, TrPer = 12 * Hour, TrEnd = (now - TimeSpan.FromHours(1)).Ticks,
        });
        StoreFile.Write(apps.DataDir, ("jarId0", "5"), ("jarIdNext", "6"));
        var clock = new AppClock(TimeProvider.System);
        long slot = clock.UtcNow.UtcTicks + TimeSpan.TicksPerSecond;
        long id = RinseCare.SlotId(slot);
        using (var journal = new JournalStore(apps.DataDir, clock, null))
            journal.SavePlanned(new JournalStore.PlannedReminder(id, slot, slot, false, new long[] { 5 }));
        using (var s = new ReminderScheduler(apps.DataDir, clock, null))
        {
            s.Send(new ReminderRequest(id, TimeSpan.FromSeconds(1), "Time to rinse: Wheat", "Rinse with fresh water, then drain well.", "Ticker",
                true, false, true, ReminderIcon.Clock, (0f, 0.5f, 0f, 1f), "app_icon")
            {
                Origin = ReminderRequest.RinseOrigin,
                Actions = new ReminderActions(new[] { ("default", "Open"), ("rinsed", "Rinsed"), ("later", "In 1 hour") }, "").Format(),
            });
            s.Flush(force: true);
        }

        var agent = apps.StartAgent();
        var call = Assert.Single(service.WaitFor(1));
        Assert.Equal(agent.Id, call.SenderPid);
        Assert.Equal("Time to rinse: Wheat", call.Summary);
        Assert.Equal(new[] { "default", "Open", "rinsed", "Rinsed", "later", "In 1 hour" }, call.Actions);

        // "Rinsed" on the agent's notification: the window does it (the agent starts one, which hands the
        // choice to the window running by then: here a headless one, the test having no display)
        var log = apps.Root.File("window.log");
        apps.Start("--headless", "--log", log);
        apps.Until(() => bus.HasOwner(SingleInstance.BusName(apps.DataDir)), "the window's name on the bus");
        service.InvokeAction(call, RinseCare.RinsedAction);
        long Rinses()
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(apps.DataDir, JournalStore.FileName)};Pooling=False;Mode=ReadOnly");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM rinses WHERE jar_id = 5";
            return (long)cmd.ExecuteScalar();
        }
        apps.Until(() => Rinses() == 1, "the rinse of jar 5 in the journal", 40);
        // the debug log is written by its own thread: the line may reach the file after the rinse reached the journal
        apps.Until(() => File.ReadAllText(log).Contains("asked for rinse reminder " + id + " (rinsed)"), "the window's log of the choice");
        Assert.Single(service.Calls, c => c.Summary == "Time to rinse: Wheat");
    }
}
