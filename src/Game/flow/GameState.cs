namespace Game.Flow;

/// <summary>The state of the game board.</summary>
public enum GameState
{
    None = 0,
    Playing = 1,
    /// <summary>Never entered: the game has no winning end.</summary>
    Success = 2,
    /// <summary>No chip fits; the end-of-game sequence runs.</summary>
    Fail = 3,
}
