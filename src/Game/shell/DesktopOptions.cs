using Engine;
using Engine.UI;
using Game.Content;

namespace Game.Shell;

/// <summary>
/// What a desktop player may change beyond the game's own settings: colour-blind glyphs, reduced motion,
/// click-to-place, the music and effect volumes and pausing in the background. Every default leaves the game exactly as it is, and
/// nothing is stored until the player changes it (the settings file or <c>--set</c> decide for one run only).
/// </summary>
public static class DesktopOptions
{
    public const string GLYPHS_KEY = "block:colourGlyphs";
    public const string REDUCED_MOTION_KEY = "block:reducedMotion";
    public const string CLICK_TO_PLACE_KEY = "block:clickToPlace";
    /// <summary>Volumes in percent, 0..100.</summary>
    public const string MUSIC_VOLUME_KEY = "block:musicVolume";
    public const string SOUND_VOLUME_KEY = "block:soundVolume";
    public const int FULL_VOLUME = 100;
    /// <summary>How much faster a flight (a score flying to the badge) runs with reduced motion.</summary>
    public const float REDUCED_MOTION_SPEED = 3f;

    private static readonly WorldLocal<bool?> ColourGlyphsSettingW = new();
    /// <summary>The settings' values for this run; null leaves the player's stored choice.</summary>
    public static bool? ColourGlyphsSetting { get => ColourGlyphsSettingW.Value; set => ColourGlyphsSettingW.Value = value; }
    private static readonly WorldLocal<bool?> ReducedMotionSettingW = new();
    public static bool? ReducedMotionSetting { get => ReducedMotionSettingW.Value; set => ReducedMotionSettingW.Value = value; }
    private static readonly WorldLocal<bool?> ClickToPlaceSettingW = new();
    public static bool? ClickToPlaceSetting { get => ClickToPlaceSettingW.Value; set => ClickToPlaceSettingW.Value = value; }
    private static readonly WorldLocal<int?> MusicVolumeSettingW = new();
    public static int? MusicVolumeSetting { get => MusicVolumeSettingW.Value; set => MusicVolumeSettingW.Value = value; }
    private static readonly WorldLocal<int?> SoundVolumeSettingW = new();
    public static int? SoundVolumeSetting { get => SoundVolumeSettingW.Value; set => SoundVolumeSettingW.Value = value; }
    private static readonly WorldLocal<bool?> PauseWhenUnfocusedSettingW = new();
    /// <summary>
    /// Pause and fade the sound while the window is in the background. The setting PauseWhenUnfocused decides
    /// when given; without it a player's run pauses and a run driven by a script or by --frames does not (its
    /// window may lose the focus to another one and must go on).
    /// </summary>
    public static bool? PauseWhenUnfocusedSetting { get => PauseWhenUnfocusedSettingW.Value; set => PauseWhenUnfocusedSettingW.Value = value; }

    private static readonly WorldLocal<bool> PauseWhenUnfocusedW = new(() => true);
    public static bool PauseWhenUnfocused { get => PauseWhenUnfocusedW.Value; set => PauseWhenUnfocusedW.Value = value; }


    public static bool ColourGlyphs => ColourGlyphsSetting ?? Stored(GLYPHS_KEY, 0) != 0;
    public static bool ReducedMotion => ReducedMotionSetting ?? Stored(REDUCED_MOTION_KEY, 0) != 0;
    /// <summary>A click on a chip picks it up and a second click drops it (off: a click is a short drag, as on a phone).</summary>
    public static bool ClickToPlace => ClickToPlaceSetting ?? Stored(CLICK_TO_PLACE_KEY, 0) != 0;
    public static int MusicVolume => Math.Clamp(MusicVolumeSetting ?? Stored(MUSIC_VOLUME_KEY, FULL_VOLUME), 0, FULL_VOLUME);
    public static int SoundVolume => Math.Clamp(SoundVolumeSetting ?? Stored(SOUND_VOLUME_KEY, FULL_VOLUME), 0, FULL_VOLUME);

    private static int Stored(string key, int def) => Prefs.Current != null ? Prefs.GetInt(key, def) : def;

    public static void SetColourGlyphs(bool on)
    {
        ColourGlyphsSetting = null;
        Prefs.SetInt(GLYPHS_KEY, on ? 1 : 0);
        ApplyGlyphs();
    }

    public static void SetReducedMotion(bool on)
    {
        ReducedMotionSetting = null;
        Prefs.SetInt(REDUCED_MOTION_KEY, on ? 1 : 0);
    }

    public static void SetClickToPlace(bool on)
    {
        ClickToPlaceSetting = null;
        Prefs.SetInt(CLICK_TO_PLACE_KEY, on ? 1 : 0);
    }

    public static void SetMusicVolume(int percent)
    {
        MusicVolumeSetting = null;
        Prefs.SetInt(MUSIC_VOLUME_KEY, Math.Clamp(percent, 0, FULL_VOLUME));
        ApplyVolumes();
    }

    public static void SetSoundVolume(int percent)
    {
        SoundVolumeSetting = null;
        Prefs.SetInt(SOUND_VOLUME_KEY, Math.Clamp(percent, 0, FULL_VOLUME));
        ApplyVolumes();
    }

    /// <summary>Puts every option into effect (after the content is loaded, and after a change).</summary>
    public static void ApplyAll()
    {
        ApplyGlyphs();
        ApplyVolumes();
    }

    // A volume scales the sound only while its on/off switch lets it play at all.
    private static void ApplyVolumes()
    {
        Audio.MusicGain = MusicVolume / (float)FULL_VOLUME;
        Audio.EffectGain = SoundVolume / (float)FULL_VOLUME;
    }

    /// <summary>Lays the glyph of each colour over its block, its lit form and its honor gem, or takes them away.</summary>
    public static void ApplyGlyphs()
    {
        Image.Overlays.Clear();
        if (!ColourGlyphs) return;
        for (int c = 1; c <= 7; c++)
        {
            var mark = SpriteAtlasMgr.GetSprite(ArtNames.ColourGlyph(c));
            if (mark == null)
            {
                Log.Warning($"colour glyphs: sprite '{ArtNames.ColourGlyph(c)}' is missing");
                continue;
            }
            foreach (var name in new[] { c.ToString(), (c + 10).ToString(), ArtNames.HonorIcon(c) })
                if (SpriteAtlasMgr.GetSprite(name) is { } s) Image.Overlays[s] = mark;
        }
    }
}
