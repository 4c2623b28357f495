/*
 * Supplies the English wording for the game's text keys through one switch, shared as a single
 * object. LanguageChoice.Current ends here when neither the saved setting nor the system's locales
 * yield a language, so this table is the last resort and its arms return literals, not null. A key
 * without an arm would throw when looked up instead of falling back. {0} marks where a value goes,
 * and in counted texts '|' parts the forms in PluralForms order, here One then Other: a count of 1
 * belongs to "missed clearing a line", while 0 or 3 belongs to "missed clearing {0} lines".
 */
namespace Gridfill.Strings;

/// <summary>The English texts; the table every other language falls back to.</summary>
public sealed class English : Language
{
    /// <summary>
    /// The object LanguageChoice.Current returns when its other two sources give null, which is why
    /// that method can promise a non-null Language. The class adds no changing state of its own, so
    /// one object can serve every caller.
    /// </summary>
    public static readonly English Instance = new();

    /// <summary>
    /// Private, and the class is sealed, so Instance stays the one English object and a reference
    /// comparison is enough to recognise it.
    /// </summary>
    private English()
    {
    }

    /// <summary>
    /// LanguageChoice.Match compares the part before any '-' with a locale's lower-cased first
    /// part, so this has to stay lower case. For example "en_GB.UTF-8" is cut at the '.' to
    /// "en_GB", becomes "en-GB", and its first part "en" matches; the region plays no part.
    /// </summary>
    public override string Code => "en";

    /// <summary>
    /// The number kept under LanguageChoice.PreferenceKey when the player picks English, so
    /// changing it would make a saved 1 point at another language or at none, and none means
    /// following the system again. It must differ from every other language's number because ById
    /// returns the first match, and it cannot be 0, which stands for following the system. With 1
    /// saved, English is used even if the system's first locale is "de_DE"; with 0, that locale is
    /// tried first.
    /// </summary>
    public override int Id => 1;

    /// <summary>
    /// A literal and not a TextKey, so the name reads the same whichever language is being spoken
    /// and a player can find it from a language they cannot read.
    /// </summary>
    public override string NativeName => "English";

    // Every named key is here (the build says which one is not); no other value of the enum exists.
#pragma warning disable CS8524
    public override string? Text(TextKey key) => key switch
#pragma warning restore CS8524
    {
        TextKey.GameName => "GRIDFILL",
        TextKey.GameOverNewHigh => "NEW HIGH {0}",
        TextKey.GameOverBest => "BEST {0}",

        TextKey.MenuTitle => "Menu",
        TextKey.MenuContinue => "Continue",
        TextKey.MenuNewGame => "New game",
        TextKey.MenuReplays => "Replays",
        TextKey.MenuStatistics => "Statistics",
        TextKey.MenuSettings => "Settings",
        TextKey.MenuKeys => "Keys",
        TextKey.MenuQuit => "Quit",
        TextKey.CardBack => "Back",
        TextKey.ConfirmTitle => "New game?",
        TextKey.ConfirmText => "The game in progress will be lost.",
        TextKey.ConfirmYes => "New game",
        TextKey.ConfirmNo => "Keep playing",

        TextKey.ReplaysTitle => "Replays",
        TextKey.ReplaysEnded => "Ended",
        TextKey.ReplaysScore => "Score",
        TextKey.ReplaysLength => "Length",
        TextKey.ReplaysEmpty => "No games recorded yet.",
        TextKey.ReplaysHint => "Enter or a click watches a game.",
        TextKey.ReplaysCrownHint => "The crown marks the ten best.",
        TextKey.ReplaysNoViewer => "Watching a replay needs the game window.",
        TextKey.ReplaysCannotPlay => "That replay cannot be played.",
        TextKey.ReplaysNewer => "Newer",
        TextKey.ReplaysOlder => "Older",
        TextKey.ReplayFinished => "finished",
        TextKey.ReplayRestarted => "restarted",
        TextKey.ReplayUnfinished => "unfinished",
        TextKey.ReplayLengthUnknown => "?",

        TextKey.StatsTitle => "Statistics",
        TextKey.StatsGames => "games",
        TextKey.StatsBest => "best",
        TextKey.StatsAverage => "average of 50",
        TextKey.StatsMedian => "median of 50",
        TextKey.StatsLines => "lines cleared",
        TextKey.StatsTimePlayed => "time played",
        TextKey.StatsNone => "-",
        TextKey.StatsPlotCaption => "Last 100 games",
        TextKey.StatsPlotBest => "best {0}",
        TextKey.StatsPlotEmpty => "No finished games yet.",
        TextKey.StatsHistogramCaption => "All scores",
        TextKey.StatsHistogramTop => "games by score",

        TextKey.SettingsTitle => "Settings",
        TextKey.SettingVolume => "Volume",
        TextKey.SettingTheme => "Theme",
        TextKey.SettingFullScreen => "Full screen",
        TextKey.SettingReducedMotion => "Reduced motion",
        TextKey.SettingPalette => "Colours",
        TextKey.ValueOn => "On",
        TextKey.ValueOff => "Off",
        TextKey.ValueDark => "Dark",
        TextKey.ValueLight => "Light",
        TextKey.ValuePaletteSafe => "Safe",
        TextKey.ValuePaletteDefault => "Default",
        TextKey.SettingLanguage => "Language",
        TextKey.ValueLanguageSystem => "System",

        TextKey.KeysTitle => "Keys",
        TextKey.KeysTakeKeys => "1  2  3",
        TextKey.KeysTake => "take a piece",
        TextKey.KeysArrows => "arrows",
        TextKey.KeysMove => "move it a cell",
        TextKey.KeysDropKeys => "Enter, Space",
        TextKey.KeysDrop => "drop it",
        TextKey.KeysEscape => "Escape",
        TextKey.KeysPutBack => "put it back",
        TextKey.KeysHintKey => "H",
        TextKey.KeysHint => "show a good move",
        TextKey.KeysRestartKey => "R",
        TextKey.KeysRestart => "new game",
        TextKey.KeysMenu => "menu, or back",
        TextKey.KeysThemeKey => "T",
        TextKey.KeysTheme => "light or dark",
        TextKey.KeysMuteKey => "M",
        TextKey.KeysMute => "sound on or off",
        TextKey.KeysFullScreenKey => "F11",
        TextKey.KeysFullScreen => "full screen",
        TextKey.KeysHelpKey => "F1",
        TextKey.KeysHelp => "this card",
        TextKey.KeysQuitKey => "Ctrl+Q",
        TextKey.KeysQuitKeyMac => "Cmd+Q",
        TextKey.KeysQuit => "quit",
        TextKey.KeysKeyboard => "Keyboard",
        TextKey.KeysMouse => "Mouse or touch",
        TextKey.KeysMouseDrag => "drag",
        TextKey.KeysMouseDragDoes => "a piece onto the board",
        TextKey.KeysMouseClick => "click",
        TextKey.KeysMouseClickDoes => "a button; outside a card, back",
        TextKey.KeysGamepad => "Gamepad",
        TextKey.KeysPadShoulders => "LB  RB",
        TextKey.KeysPadShouldersDo => "take the piece beside",
        TextKey.KeysPadMove => "d-pad, stick",
        TextKey.KeysPadA => "A",
        TextKey.KeysPadB => "B",
        TextKey.KeysPadBDoes => "put it back, or back",
        TextKey.KeysPadX => "X",
        TextKey.KeysPadY => "Y",
        TextKey.KeysPadStart => "Start",
        TextKey.KeysPadStartDoes => "menu; over, new game",

        TextKey.EffectPoints => "+{0}",
        TextKey.EffectStreak => "Streak {0}",
        TextKey.EffectDouble => "Double",
        TextKey.EffectTriple => "Triple",
        TextKey.EffectQuad => "Quad",
        TextKey.EffectPenta => "Penta",
        TextKey.EffectMega => "Mega",

        TextKey.AdMarking => "Test advertisement",
        TextKey.AdOverlayNote => "Full-screen, shown by the local test service",
        TextKey.AdClose => "Close",

        TextKey.CoachNoMoment => "No move to regret: the tray ran out of room",
        TextKey.CoachTrayPlaced => "left no room for the rest of the tray|left no room for {0} of the tray's pieces",
        TextKey.CoachMoreLines => "missed clearing a line|missed clearing {0} lines",
        TextKey.CoachRoomForSquare => "left no room for the 3 x 3 square",
        TextKey.CoachRoomForBars => "left no room for a long bar|left no room for the long bars",
        TextKey.CoachWalledIn => "walled in an empty cell|walled in {0} empty cells",
        TextKey.CoachNearlyFull => "the better move kept a line one block from clearing|the better move kept {0} lines one block from clearing",
        TextKey.CoachRagged => "left the board more ragged",
        TextKey.StatsDailyBest => "today's daily",
        TextKey.StatsDailyStreak => "daily streak",
        TextKey.StatsDaysPlayed => "dailies played",
    };
}
