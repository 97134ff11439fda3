namespace Jarden.Journal;

/// <summary>Where the journal's batches are kept.</summary>
public interface IBatchStore
{
    /// <summary>Every stored batch, in any order.</summary>
    List<Batch> LoadBatches();
    /// <summary>Stores a new batch; a batch with an id of 0 gets a fresh one, else it keeps its own
    /// (a deletion undone). Returns false when it could not be written.</summary>
    bool InsertBatch(Batch b);
    /// <summary>Writes the rating, the note and the asked flag of a stored batch.</summary>
    bool UpdateReview(Batch b);
    bool DeleteBatch(long id);
    /// <summary>How many rinses were recorded for a jar.</summary>
    int RinsesOf(long jarId);
}

/// <summary>Batches kept in memory only (when the journal's file cannot be used).</summary>
public sealed class MemoryBatchStore : IBatchStore
{
    readonly List<Batch> rows = new();
    long next = 1;
    public List<Batch> LoadBatches() => rows.ConvertAll(b => b.Copy());
    public bool InsertBatch(Batch b)
    {
        if (b.Id == 0) b.Id = next++;
        else next = Math.Max(next, b.Id + 1);
        rows.Add(b.Copy());
        return true;
    }
    public bool UpdateReview(Batch b)
    {
        var r = rows.Find(x => x.Id == b.Id);
        if (r == null) return false;
        r.Rating = b.Rating; r.Note = b.Note; r.Asked = b.Asked;
        return true;
    }
    public bool DeleteBatch(long id) => rows.RemoveAll(x => x.Id == id) > 0;
    public int RinsesOf(long jarId) => 0;
}
