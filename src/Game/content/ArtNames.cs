namespace Game.Content;

/// <summary>
/// Names of the generated sprites beyond the ones the game logic looks up by id ("1".."7", "11".."17",
/// "101", "1000", "1001", "bg_0xx", "fraction_0x", "icon_0xx", "icon_props_00x", "icon_honor_10x").
/// </summary>
public static class ArtNames
{
    // Sliced buttons (push buttons with a lip at the bottom).
    public const string ButtonGreen = "btn_green";
    public const string ButtonBlue = "btn_blue";
    public const string ButtonOrange = "btn_orange";
    public const string ButtonGrey = "btn_grey";
    public const string ButtonRed = "btn_red";
    public const string ButtonWhite = "btn_white";

    // Sliced panels and bars.
    public const string PanelPopup = "panel_popup";
    public const string PanelHeader = "panel_header";
    public const string PanelDark = "panel_dark";
    public const string PanelInner = "panel_inner";
    public const string PanelShadow = "panel_shadow";
    public const string PanelBoard = "panel_board";
    public const string TabBar = "tab_bar";
    public const string TabSelect = "tab_select";
    public const string BadgeNumber = "badge_num";
    public const string BarBackground = "bar_bg";
    public const string BarFill = "bar_fill";

    // Plain pieces.
    public const string BadgeRed = "badge_red";
    public const string ToggleOn = "toggle_on";
    public const string ToggleOff = "toggle_off";
    public const string BackgroundHome = "bg_home";
    public const string BackgroundGame = "bg_game";
    public const string White = "white";

    // Effects (white ones are meant to be tinted).
    public const string Dot = "dot";
    public const string Circle = "circle";
    public const string Ring = "ring";
    public const string Spark = "spark";
    public const string Glow = "glow";
    public const string Rays = "rays";
    public const string FlowLight = "flow_light";

    /// <summary>16 frames of 64 by 64 in one row; colour id c uses frames (c - 1) * 2 (a shard) and
    /// (c - 1) * 2 + 1 (a twinkle); frames 14 and 15 are white.</summary>
    public const string EffectSheet = "ef_sheet";
    public const int EffectSheetFrames = 16;
    public const int EffectSheetFrameSize = 64;

    // Icons.
    public const string Coin = "icon_coin";
    public const string Star = "icon_star";
    public const string StarEmpty = "icon_star_empty";
    public const string Trophy = "icon_trophy";
    public const string Lock = "icon_lock";
    public const string Check = "icon_check";
    public const string Close = "icon_close";
    public const string Settings = "icon_settings";
    public const string Arrow = "icon_arrow";
    public const string Back = "icon_back";
    public const string Play = "icon_play";
    public const string SoundOn = "icon_sound_on";
    public const string SoundOff = "icon_sound_off";
    public const string MusicOn = "icon_music_on";
    public const string MusicOff = "icon_music_off";
    public const string Home = "icon_home";
    public const string Retry = "icon_retry";
    public const string Video = "icon_video";
    public const string Plus = "icon_plus";
    public const string Heart = "icon_heart";
    public const string Gift = "icon_gift";
    public const string Mail = "icon_mail";
    public const string Info = "icon_info";
    public const string Globe = "icon_globe";
    public const string Privacy = "icon_privacy";
    public const string Notice = "icon_notice";
    public const string Finger = "icon_finger";
    public const string Clock = "icon_clock";
    public const string ClockPointer = "icon_clock_pointer";
    public const string Loading = "icon_loading";

    // Home screen bottom bar, in page order.
    public const string TabAchieve = "icon_tab_achieve";
    public const string TabShop = "icon_tab_shop";
    public const string TabHome = "icon_tab_home";
    public const string TabSpin = "icon_tab_spin";
    public const string TabSetting = "icon_tab_setting";
    public static readonly string[] TabIcons = [TabAchieve, TabShop, TabHome, TabSpin, TabSetting];

    /// <summary>Lucky-spin wheel: <see cref="WheelSectors"/> sectors, sector 0 centred at the top, the
    /// following ones clockwise.</summary>
    public const string Wheel = "wheel";
    public const int WheelSectors = 8;
    public const string WheelPointer = "wheel_pointer";
    public const string WheelHub = "wheel_hub";
    /// <summary>Glows over every other bulb of the wheel's rim; a copy turned by 22.5 degrees lights the rest.</summary>
    public const string WheelLights = "wheel_lights";

    /// <summary>The colour-blind mark of block colour id c (1..7), drawn over its blocks and gem.</summary>
    public static string ColourGlyph(int colourId) => "glyph_" + colourId;

    /// <summary>Honor icon of block colour id c (1..7).</summary>
    public static string HonorIcon(int colourId) => "icon_honor_00" + colourId;

    /// <summary>Grade emblem of grade level 1..<see cref="GradeEmblems"/>.</summary>
    public static string GradeEmblem(int level) => "grade_" + level.ToString("D2");
    public const int GradeEmblems = 9;
}
