using Jarden.Model;

namespace Jarden.Catalogue;

/// <summary>One seed: its durations in force and by default, texts, comments and harvest count.</summary>
public sealed class Seed
{
    /// <summary>
    /// Durations are .NET ticks of 100 nanoseconds: one hour is 3600 x 10,000,000. Being long,
    /// these constants make an int count times a constant a long product, which a few days would
    /// already need: 2 days are 1,728,000,000,000 ticks.
    /// </summary>
    public const long HourTicks = 36_000_000_000L;
    public const long DayTicks = 864_000_000_000L;

    public string sName = "";
    public string sDesc = "";
    public string sImg = "";
    public string sType = "";
    public int sTremp;
    public long sTrempLong;
    public int defTremp;
    public long defTrempLong;
    public int sGerm;
    public long sGermLong;
    public int defGerm;
    public long defGermLong;
    public int sPousse;
    public long sPousseLong;
    public int defPousse;
    public long defPousseLong;
    public string sNut = "";
    public string sVertus = "";
    public string sArros = "";
    public string defArros = "";
    public List<Comment> userComments;
    public int nbrUsComm;
    /// <summary>Times harvested.</summary>
    public int nbrGrRecolt
    {
        get => harvests;
        set { if (harvests != value) { harvests = value; Interlocked.Increment(ref harvestChanges); } }
    }
    /// <summary>When last harvested, as stored ("" when never).</summary>
    public string lastProdDate
    {
        get => lastHarvest;
        set { if (!string.Equals(lastHarvest, value, StringComparison.Ordinal)) { lastHarvest = value; Interlocked.Increment(ref harvestChanges); } }
    }
    int harvests;
    string lastHarvest = "";
    static long harvestChanges;
    /// <summary>Counts the changes of any seed's harvest count or last harvest: what shows them compares it
    /// with the count it last showed them at.</summary>
    public static long HarvestChanges => Interlocked.Read(ref harvestChanges);

    /// <summary>Whether this seed's stored comments have been read in this run.</summary>
    internal bool commentsLoaded;

    /// <summary>For a seed of the user's own, what was entered (its row of own_seeds.db); null for a built-in seed.</summary>
    public OwnSeedRow? Own;
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(Own))]
    public bool IsOwn => Own != null;
    /// <summary>What the journal and the remembered weights record a seed under: a built-in seed's stem
    /// ("ble"), an own seed's key ("own:3").</summary>
    public string Key => sImg;
    /// <summary>The seed's category key.</summary>
    public string CategoryKey => Own?.Family ?? CategoryOfStem(sImg);
    /// <summary>The picture's resource.</summary>
    public string Picture => Own != null ? OwnSeedStore.PictureResource(Own.Picture) : "Graines/" + sImg;
    /// <summary>Whether a germination ends in a growth phase: the grasses among the built-in seeds; an own
    /// seed that was given growth days.</summary>
    public bool HasGrowth => Own != null ? Own.GrowthDays > 0 : CategoryOfStem(sImg) == Categories.Herbe;

    static string CategoryOfStem(string stem)
    {
        foreach (var r in SeedsDB.BuiltIn) if (r.Stem == stem) return r.Category;
        return "";
    }

    /// <summary>
    /// Creates only the comment list; the texts stay null and the numbers 0.
    /// </summary>
    public Seed() { userComments = new List<Comment>(); }

    public Seed(string newSName) : this() { sName = newSName; }

    public Seed(string newSName, string newSDesc, string newSImg, string newSType,
        int newSTremp, long newSTrempLong, int newDefTremp, long newDefTrempLong,
        int newSGerm, long newSGermLong, int newDefGerm, long newDefGermLong,
        int newSPousse, long newSPousseLong, int newDefPousse, long newDefPousseLong,
        string newSArros, string newDefArros, string newSNut, string newSVertus,
        List<Comment>? newUserComments, int newNbrUsComm, int newNbrGrRecolt, string newLastProdDate)
    {
        sName = newSName; sDesc = newSDesc; sImg = newSImg; sType = newSType;
        sTremp = newSTremp; sTrempLong = newSTrempLong; defTremp = newDefTremp; defTrempLong = newDefTrempLong;
        sGerm = newSGerm; sGermLong = newSGermLong; defGerm = newDefGerm; defGermLong = newDefGermLong;
        sPousse = newSPousse; sPousseLong = newSPousseLong; defPousse = newDefPousse; defPousseLong = newDefPousseLong;
        sArros = newSArros; defArros = newDefArros; sNut = newSNut; sVertus = newSVertus;
        userComments = newUserComments ?? new List<Comment>();
        nbrUsComm = newNbrUsComm; nbrGrRecolt = newNbrGrRecolt; lastProdDate = newLastProdDate;
    }
}

/// <summary>One seed in the user's production: its phase, flags, times and date texts.</summary>
public sealed class ProdSeed
{
    public string psName = "";
    /// <summary>The jar's phase.</summary>
    public Phase Phase;
    /// <summary>The stored text of a phase this version does not know, written back unchanged.</summary>
    string unknownPhase = "";

    /// <summary>The phase as the store names it.</summary>
    public string psCurrPhase
    {
        get => Phase == Phase.Unknown ? unknownPhase : PhaseNames.Of(Phase);
        set
        {
            Phase = PhaseNames.Parse(value);
            unknownPhase = Phase == Phase.Unknown ? value ?? "" : "";
        }
    }
    public bool trComm, trTerm, germComm, germTerm, pousComm, pousTerm;
    public string debTrStr = "", finTrStr = "", debGermStr = "", finGermStr = "", debPousStr = "", finPousStr = "", dateRecStr = "";
    public long debTr, trPer, trEnd, debGerm, germPer, germEnd, debPous, pousPer, pousEnd;
    public bool addedInStats;
    public bool isSelected;
    /// <summary>The jar's own identity, kept with the entry whatever its position (0: not given yet).</summary>
    public long jarId;

    /// <summary>
    /// Leaves the texts null, where NewEntry sets them to "".
    /// </summary>
    public ProdSeed() { }

    /// <summary>
    /// Takes no jarId, so an entry built here has 0 until one is assigned afterwards.
    /// </summary>
    public ProdSeed(string newPsName, string newCurrPhase,
        bool newTrComm, bool newTrTerm, bool newGermComm, bool newGermTerm, bool newPousComm, bool newPousTerm,
        string newDebTrStr, string newFinTrStr, string newDebGermStr, string newFinGermStr,
        string newDebPousStr, string newFinPousStr, string newDateRecStr,
        long newDebTr, long newTrPer, long newTrEnd, long newDebGerm, long newGermPer, long newGermEnd,
        long newDebPous, long newPousPer, long newPousEnd, bool newAddedInStats, bool newIsSelected)
    {
        psName = newPsName; psCurrPhase = newCurrPhase;
        trComm = newTrComm; trTerm = newTrTerm; germComm = newGermComm; germTerm = newGermTerm; pousComm = newPousComm; pousTerm = newPousTerm;
        debTrStr = newDebTrStr; finTrStr = newFinTrStr; debGermStr = newDebGermStr; finGermStr = newFinGermStr;
        debPousStr = newDebPousStr; finPousStr = newFinPousStr; dateRecStr = newDateRecStr;
        debTr = newDebTr; trPer = newTrPer; trEnd = newTrEnd; debGerm = newDebGerm; germPer = newGermPer; germEnd = newGermEnd;
        debPous = newDebPous; pousPer = newPousPer; pousEnd = newPousEnd;
        addedInStats = newAddedInStats; isSelected = newIsSelected;
    }

    /// <summary>A fresh entry waiting for its soak, for a seed shown under this name.</summary>
    public static ProdSeed NewEntry(string name) =>
        new(name, PhaseNames.Of(Phase.Default), false, false, false, false, false, false,
            "", "", "", "", "", "", "", 0, 0, 0, 0, 0, 0, 0, 0, 0, false, false);

}

/// <summary>A user's comment on a seed.</summary>
public sealed class Comment
{
    public string commentTxt;
    public bool isInteractable;
    public Comment(string newCommentTxt, bool newIsInteractable) { commentTxt = newCommentTxt; isInteractable = newIsInteractable; }
}

/// <summary>The eight category keys.</summary>
public static class Categories
{
    public const string Cer = "typeCer", Leg = "typeLeg", Herbe = "typeHerbe", Olea = "typeOlea",
        Mucila = "typeMucila", Amar = "typeAmar", Apia = "typeApia", Brass = "typeBrass";
    public static readonly string[] All = { Cer, Leg, Herbe, Olea, Mucila, Amar, Apia, Brass };
    /// <summary>The family of own seeds put in none of the eight ("Your seeds").</summary>
    public const string Own = "typeOwn";
    /// <summary>The catalogue's lists, in order: the eight, then the user's own family.</summary>
    public static readonly string[] Lists = { Cer, Leg, Herbe, Olea, Mucila, Amar, Apia, Brass, Own };
}
