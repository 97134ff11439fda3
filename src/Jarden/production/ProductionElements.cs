using Jarden.Platform.UI;

namespace Jarden.Production;

/// <summary>The production screen: its card list, the add-seed group, the empty panel and the bottom menu.</summary>
public sealed record ProductionScreenElements(Element prod_intf, Element myprodList, Element prodBtnGpe, Label txtProdBtn,
    Element emptyProdInt, Button prodBtnEmptInt, Element secondMenProd, Button prodBtnProdInt, Button openTasksBtn,
    Button prodRacBtn, Button vidProdBtn);

/// <summary>The task view: its panel and, for each phase, the count and its caption; the rinses due now and the next one.</summary>
public sealed record TaskViewElements(Element tasks_intf, Label warnTrInfo, Label warnTrTxt, Label warnGermInfo, Label warnGermTxt,
    Label warnPousInfo, Label warnPousTxt, Label warnRecInfo, Label warnRecTxt, Label warnRinseInfo, Label warnRinseTxt, Label tasksRinseNext);

/// <summary>The history sheet: its head, the phase card, the rinse card and the dates of every phase.</summary>
public sealed record HistorySheetElements(Element histoInt, ScrollView histoScroll, Picture histoSeedImg, Label histoSeedName,
    Label histoSeedType, Label histoCurDay, Button histoInfosBtn, Button histoPoubBtn, Button histoCloseBtn,
    Picture histoBckgnImg, Element bckndReveil, Picture bckndReveilIcon, Label histoPhaseDesc, Label histoFinPhaseLab,
    Label histoFinPhaseTxt, Label histoWarn, Label histoPhaseBtnLab, Button histoPhaseBtn, Button histoSkipBtn,
    Label histoSkipPhaseLab, Element histoRinse, Label histoRinseTitle, Label histoRinsePerDay, Label histoRinseState,
    Label histoRinseNow, Label histoRinseDue, Label histoRinseNext, Label histoRinseAdvice, Button histoRinseBtn, Label hdTrempTxt, Label hdGermTxt, Label hdPousTxt,
    Label hdRecTxt, Element histoDry, InputField histoDryGrams, Label histoDryError);

/// <summary>The production-full panel: its message, the back button placed under it, the spare element kept hidden.</summary>
public sealed record FullPanelElements(Element fullProdInt, Label fullProdMsg, Button fullProdBackBtn, Element fullProdSpare);

/// <summary>The two removal confirmations: one entry from its sheet, the whole production.</summary>
public sealed record RemovalElements(Element histoDelSeedConf, Button histoConfDelSeed, Button histoCancDelSeed,
    Element vidProdConf, Button confVidProdBtn, Button cancelVidProdBtn);
