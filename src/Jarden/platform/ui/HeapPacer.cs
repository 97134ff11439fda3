namespace Jarden.Platform.UI;

/// <summary>
/// When the window collects the managed heap's youngest generation itself. The runtime's own budget for
/// it is sized by the processor's cache (tens of MB on a large one), and until it is spent every object
/// made takes memory the process has not touched before: a window whose screens are built as they are
/// shown had over 10 MB of it resident before its first collection. Collected after each
/// <see cref="Budget"/> bytes made (looked at after a drawn frame, so never while the window is left
/// alone), the same few MB are used again.
/// </summary>
public sealed class HeapPacer
{
    /// <summary>Bytes made between two collections of the youngest generation.</summary>
    public const long Budget = 2 << 20;

    long madeAt;
    int collectionsAt = -1;

    /// <summary>Whether the youngest generation is to be collected now, given the bytes made so far in the
    /// process and how many times it was collected: not when the runtime collected it since the last look
    /// (counted from there), nor before <see cref="Budget"/> bytes were made since the last collection.</summary>
    public bool Due(long made, int collections)
    {
        if (collections != collectionsAt)
        {
            collectionsAt = collections;
            madeAt = made;
            return false;
        }
        return made - madeAt >= Budget;
    }

    /// <summary>The collection <see cref="Due"/> asked for was made: counted from <paramref name="made"/>.</summary>
    public void Collected(long made, int collections)
    {
        madeAt = made;
        collectionsAt = collections;
    }
}
