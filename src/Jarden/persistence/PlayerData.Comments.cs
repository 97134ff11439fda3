namespace Jarden.Persistence;

/// <summary>
/// Comments store: "nbrUsComm" + i holds the number of comments of the seed at catalogue index i,
/// "userComments" + i + "-" + j the text of its comment j. An own seed's comments are kept in its own file.
/// </summary>
public sealed partial class PlayerData
{
    public static string CmtCountKey(int i) => "nbrUsComm" + I(i);
    public static string CmtTextKey(int i, int j) => "userComments" + I(i) + "-" + I(j);

    /// <summary>The stored number of comments of seed i (0 when none are stored; a damaged count is
    /// cut to the number of keys in the store, each comment having its own).</summary>
    public int LoadCmtCount(int i) =>
        i < seedsdb.seeds.Count && seedsdb.seeds[i].IsOwn ? seedsdb.seeds[i].nbrUsComm // read with its seed from its own file
        : Math.Clamp(Store.GetInt(CmtCountKey(i)), 0, Store.Count);

    /// <summary>The stored text of comment j of seed i ("" when missing).</summary>
    public string LoadCmtText(int i, int j) => Store.GetString(CmtTextKey(i, j));

    /// <summary>Reads the stored comments of seed i into the garden (their number again, and the texts of
    /// those not in memory yet).</summary>
    public void LoadCmtsOf(int i) => garden.TakeStoredComments(seedsdb.seeds[i], LoadCmtCount(i), j => LoadCmtText(i, j));

    /// <summary>Writes the comments of every seed whose stored comments were read in this run.</summary>
    public void SaveCmtsData()
    {
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
            if (seeds[i].commentsLoaded) SaveCmtsOf(i);
    }

    /// <summary>Writes the comments of seed i: its count, then the texts of its first count comments.</summary>
    public void SaveCmtsOf(int i)
    {
        var s = seedsdb.seeds[i];
        if (s.IsOwn)
        {
            garden.OwnSeeds?.SaveComments(s);
            return;
        }
        if (s.nbrUsComm == 0)
        {
            Store.SetInt(CmtCountKey(i), 0);
            return;
        }
        Store.SetInt(CmtCountKey(i), s.nbrUsComm);
        for (int j = 0; j < s.nbrUsComm; j++)
            Store.SetString(CmtTextKey(i, j), j < s.userComments.Count ? s.userComments[j].commentTxt ?? "" : "");
    }
}
