/*
 * Checks when HeapPacer calls for a garbage collection, by feeding it made-up byte and collection
 * counts instead of the real heap's. Each run is a series of looks at one pacer, so a look's
 * answer depends on those before it. In these runs 1 MB since the last starting point is not
 * enough and 2 MB is.
 */
using Jarden.Platform.UI;

namespace Jarden.Tests;

public class HeapPacerTests
{
    const long MB = 1 << 20;

    // each look: bytes made so far, the runtime's collections so far, whether one is due, and whether
    // the window then collected (one more collection, nothing more made)
    public static TheoryData<string, (long made, int collections, bool due, bool collect)[]> Runs => new()
    {
        { "due once the budget is made since the first look, counted again from the collection",
            new[] { (10 * MB, 0, false, false), (11 * MB, 0, false, false), (12 * MB, 0, true, true), (13 * MB, 0, false, false), (14 * MB, 0, true, false) } },
        { "a collection of the runtime's own since the last look starts the count again",
            new[] { (0L, 0, false, false), (MB, 0, false, false), (5 * MB, 1, false, false), (6 * MB, 1, false, false), (7 * MB, 1, true, false) } },
        { "many bytes made at once on the first look: counted from there, not collected",
            new[] { (500 * MB, 3, false, false), (500 * MB, 3, false, false) } },
    };

    [Theory, MemberData(nameof(Runs))]
    public void A_collection_is_due_after_each_budget_made_since_the_last_one(string run, (long made, int collections, bool due, bool collect)[] looks)
    {
        var pacer = new HeapPacer();
        // Counts the collections made by the window itself, because the rows give only the
        // runtime's own.
        int extra = 0;
        for (int i = 0; i < looks.Length; i++)
        {
            var (made, collections, due, collect) = looks[i];
            Assert.True(due == pacer.Due(made, collections + extra), $"{run}: look {i}");
            // In the first run the look at 12 MB is due and collected, so 13 MB is not due and 14
            // MB is. The count goes up before it is passed on; otherwise the next look would take
            // this collection for one of the runtime's own and start again from there.
            if (collect) pacer.Collected(made, collections + ++extra);
        }
    }
}
