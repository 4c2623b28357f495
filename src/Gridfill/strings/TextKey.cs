namespace Gridfill.Strings;

/// <summary>
/// Every text the player sees, by key. A key's English text is in <see cref="English"/>; a key marked
/// <see cref="FixedEnglishAttribute"/> is written as it stands in every language (the game-over labels the
/// scripts and saved records read). Add a key in the group of what shows it, and its English text in the
/// same group there: the build fails while a key has none. Plural keys hold their forms split by '|', in the
/// order of <see cref="Language.PluralForms"/>.
/// </summary>
public enum TextKey
{
    // ---- the game and its top bar -------------------------------------------------------------------------
    GameName,

    /// <summary>The game-over card's best line on a new best, the score after it.</summary>
    [FixedEnglish]
    GameOverNewHigh,

    /// <summary>The game-over card's best line otherwise, the best after it.</summary>
    [FixedEnglish]
    GameOverBest,

    // ---- the menu and its cards -----------------------------------------------------------------------------
    MenuTitle,
    MenuContinue,
    MenuNewGame,
    MenuReplays,
    MenuStatistics,
    MenuSettings,
    MenuKeys,
    MenuQuit,
    CardBack,
    ConfirmTitle,
    ConfirmText,
    ConfirmYes,
    ConfirmNo,

    // ---- the replays card -----------------------------------------------------------------------------------
    ReplaysTitle,
    ReplaysEnded,
    ReplaysScore,
    ReplaysLength,
    ReplaysEmpty,
    ReplaysHint,
    ReplaysCrownHint,
    ReplaysNoViewer,
    ReplaysCannotPlay,
    ReplaysNewer,
    ReplaysOlder,
    ReplayFinished,
    ReplayRestarted,
    ReplayUnfinished,
    ReplayLengthUnknown,

    // ---- the statistics card --------------------------------------------------------------------------------
    StatsTitle,
    StatsGames,
    StatsBest,
    StatsAverage,
    StatsMedian,
    StatsLines,
    StatsTimePlayed,
    StatsNone,
    StatsPlotCaption,
    StatsPlotBest,
    StatsPlotEmpty,
    StatsHistogramCaption,
    StatsHistogramTop,

    // ---- the settings card ----------------------------------------------------------------------------------
    SettingsTitle,
    SettingVolume,
    SettingTheme,
    SettingFullScreen,
    SettingReducedMotion,
    SettingPalette,
    ValueOn,
    ValueOff,
    ValueDark,
    ValueLight,
    ValuePaletteSafe,
    ValuePaletteDefault,
    SettingLanguage,
    /// <summary>The Language setting's value when it follows the system's language.</summary>
    ValueLanguageSystem,

    // ---- the keys card --------------------------------------------------------------------------------------
    KeysTitle,
    KeysTakeKeys,
    KeysTake,
    KeysArrows,
    KeysMove,
    KeysDropKeys,
    KeysDrop,
    KeysEscape,
    KeysPutBack,
    KeysHintKey,
    KeysHint,
    KeysRestartKey,
    KeysRestart,
    KeysMenu,
    KeysThemeKey,
    KeysTheme,
    KeysMuteKey,
    KeysMute,
    KeysFullScreenKey,
    KeysFullScreen,
    KeysHelpKey,
    KeysHelp,
    KeysQuitKey,
    KeysQuitKeyMac,
    KeysQuit,
    KeysKeyboard,
    KeysMouse,
    KeysMouseDrag,
    KeysMouseDragDoes,
    KeysMouseClick,
    KeysMouseClickDoes,
    KeysGamepad,
    KeysPadShoulders,
    KeysPadShouldersDo,
    KeysPadMove,
    KeysPadA,
    KeysPadB,
    KeysPadBDoes,
    KeysPadX,
    KeysPadY,
    KeysPadStart,
    KeysPadStartDoes,

    // ---- the move effects -----------------------------------------------------------------------------------
    EffectPoints,
    EffectStreak,
    EffectDouble,
    EffectTriple,
    EffectQuad,
    EffectPenta,
    EffectMega,

    // ---- the replay strip -------------------------------------------------------------------------------------
    ReplayPlaying,
    ReplayPaused,
    ReplayFast,
    ReplayEnded,

    // ---- answers to input ------------------------------------------------------------------------------------
    FirstMoveHint,

    // ---- the test advertisements ----------------------------------------------------------------------------
    AdMarking,
    AdOverlayNote,
    AdClose,

    // ---- the replay viewer ----------------------------------------------------------------------------------

    // ---- the coach and the daily challenge ------------------------------------------------------------------
    CoachNoMoment,

    /// <summary>A game that ended before its first piece was placed (given up at once): nothing to review.</summary>
    CoachNoMove,

    /// <summary>Plural: the pieces of the tray the game's line could not place.</summary>
    CoachTrayPlaced,

    /// <summary>Plural: the lines the better line cleared more.</summary>
    CoachMoreLines,
    CoachRoomForSquare,

    /// <summary>Plural: the long bars (one or both ways) left no room for.</summary>
    CoachRoomForBars,

    /// <summary>Plural: the empty cells walled in.</summary>
    CoachWalledIn,

    /// <summary>Plural: the lines the better move kept one block from clearing.</summary>
    CoachNearlyFull,
    CoachRagged,
    StatsDailyBest,
    StatsDailyStreak,
    StatsDaysPlayed,
    MenuReview,
    MenuDaily,
    PanelReview,
    ReviewTitle,
    ReviewWorking,

    /// <summary>A key moment's heading: the move's number.</summary>
    ReviewMove,
    ReviewWatch,
    ReviewLegend,

    /// <summary>Plural: the key moments found in the game.</summary>
    ReviewFound,

    /// <summary>More key moments than the card shows: their number.</summary>
    ReviewFoundMore,
    ReviewNone,
    ReviewNotSaved,
    ReviewCannot,
    ReplaysReview,
    DailyTitle,
    DailyPlay,
    DailyEarlier,
    DailyLater,

    /// <summary>Plural: the days in a row with a finished daily.</summary>
    DailyStreak,

    /// <summary>The weekdays' short names, Monday first, split by spaces.</summary>
    DailyWeekdays,

    /// <summary>The months' names, January first, split by spaces.</summary>
    DailyMonths,

    /// <summary>A month and its year, the month's name for {0} and the year for {1}.</summary>
    DailyMonthYear,
    DailyNote,

    /// <summary>The statistics' daily line: today's best or none, the streak and the days played, already written.</summary>
    StatsDaily,

    // ---- first steps ----------------------------------------------------------------------------------------
}

/// <summary>A text used as it stands in every language.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FixedEnglishAttribute : Attribute;
