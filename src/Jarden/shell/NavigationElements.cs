using Jarden.Platform.UI;

namespace Jarden.Shell;

/// <summary>The shell's screens: language, home, credits, main and settings menus, the header bar and the notices.</summary>
public sealed record ShellElements(Element lang_intf, Button frBtn, Button enBtn, Button lang_backBtn,
    Element home_intf, Button home_openBtn, Button cred_Btn,
    Element cred_intf, Button cred_permBtn, Button cred_siteCorvelleBtn, Button cred_closeBtn,
    Element menu_intf, Button mp_prodBtn, Button mp_infosBtn, Button mp_journalBtn, Button mp_setgBtn,
    Element menuParam_intf, Button menPar_statsBtn, Button menPar_sonBtn, Element soundMuteImg, Button menPar_credBtn,
    Button menPar_langBtn, Button menPar_journalBtn, Button menPar_exportBtn, Button menPar_importBtn,
    Element entete, Button ent_menuBtn, Label ent_Title, Label date, Label heure,
    Element locError_intf, Label locErrorText, Element notice_intf, Label noticeText, Element storeWait_intf,
    Element unsavedClose_intf, Label unsavedCloseText);

/// <summary>The seed information screens the navigation moves between, and what it fills or wires on them.</summary>
public sealed record SeedInfoScreenElements(Element infos_intf, Element searchError_intf,
    Element popup_intf, Button pop_editIcon, Label pop_trempDur, Label pop_germDur, Label pop_pousseDur, Label pop_arrosNbre,
    Button closePopIntBtn, Button pop_prodBtn, Element popupEdition, Button closePopEdBtn, Element comts_intf,
    Element seedAddedWarn, Element cmtAddedWarn);

/// <summary>The statistics screen, its journal button, the favourites panel and the reset confirmation.</summary>
public sealed record StatisticsScreenElements(Element stats_intf, Button statsJournalBtn, Element lovedSeed_intf, Element delStatsPpup);
