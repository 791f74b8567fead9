namespace Game.Content;

/// <summary>The names of the synthesised clips. The effect names follow the sound player's clip fields.</summary>
public static class SoundNames
{
    public const string Click = "click";
    public const string Wipe = "wipe";
    public const string PutDown = "putdown";
    public const string PickUp = "pickup";
    public const string Bomb = "bomb";
    public const string BigBomb = "bigBomb";
    public const string AllWipes = "allWipes";
    public const string Unbelivable = "unbelivable";
    public const string Article = "article";

    // Further effects a view may want.
    public const string Rotate = "rotate";
    public const string Coin = "coin";
    public const string GradeUp = "gradeUp";
    public const string GameOver = "gameOver";
    public const string Revive = "revive";
    public const string SpinTick = "spinTick";
    public const string Reward = "reward";

    /// <summary>Score effects, one for each number of lines wiped at once: "score_1" for one line up to
    /// "score_6" for six.</summary>
    public const int ScoreCount = 6;
    public static string Score(int i) => "score_" + i;

    // Music tracks in the order of the music player's list: home screen, game, game over.
    public const string MusicMain = "music_main";
    public const string MusicGame = "music_game";
    public const string MusicGoDie = "music_godie";
}
