namespace Jarden.Journal;

/// <summary>Where the journal's batches are kept.</summary>
public interface IBatchStore
{
    /// <summary>Every stored batch, in any order.</summary>
    List<Batch> LoadBatches();
    /// <summary>Stores a new batch; a batch with an id of 0 gets a fresh one, else it keeps its own
    /// (a deletion undone). Returns false, storing nothing, when its jar has a batch already.</summary>
    bool InsertBatch(Batch b);
    /// <summary>Writes the rating, the note, the asked flag and the harvested weight of a stored batch.</summary>
    bool UpdateReview(Batch b);
    bool DeleteBatch(long id, long jarId);
    /// <summary>How many rinses were recorded for a jar.</summary>
    int RinsesOf(long jarId);
    /// <summary>The dry seed noted for a jar, in tenths of a gram (0: none).</summary>
    int DryTenthsOf(long jarId);
}
