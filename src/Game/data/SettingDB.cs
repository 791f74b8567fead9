using Engine;
using System.Text.Json.Nodes;
using Game.Progression;

namespace Game.Data;

/// <summary>The music, sound and notice switches ("block:setting").</summary>
public sealed class SettingDB : Database
{
    public const string KEY = "block:setting";
    public const string MUSIC = "music";
    public const string SOUND = "sound";
    public const string NOTICE = "notice";

    private static readonly WorldLocal<SettingDB?> SelfW = new();
    public static ref SettingDB? self => ref SelfW.Ref;

    /// <summary>The store, loaded on first use.</summary>
    public static SettingDB Instance()
    {
        if (self == null)
        {
            self = new SettingDB();
            self.Load();
        }
        return self;
    }


    internal static void ResetInstance() => self = null;

    public override string GetKey() => KEY;

    /// <summary>Loads the document; an empty one gets all three switches on and is written at once.</summary>
    public override void Load()
    {
        base.Load();
        if (nodes.Count == 0)
        {
            nodes[MUSIC] = true;
            nodes[SOUND] = true;
            nodes[NOTICE] = true;
            Update();
        }
    }

    public bool GetMusicStatus() => GetStatus(MUSIC);

    public bool GetSoundStatus() => GetStatus(SOUND);

    /// <summary>The switch under <paramref name="key"/>; an absent member reads false.</summary>
    public bool GetStatus(string key) => JsonHelper.GetBool(nodes[key]);

    public void SetStatus(string key, bool flag)
    {
        nodes[key] = JsonValue.Create(flag);
        Update();
    }
}
