namespace Engine.Tweening;

/// <summary>How a tween plays its second and later cycles.</summary>
public enum LoopType
{
    /// <summary>Every cycle starts again from the start value.</summary>
    Restart,
    /// <summary>Odd cycles play backwards, so the value goes to the end and back.</summary>
    Yoyo,
    /// <summary>Every cycle continues from where the last one ended, adding the change again.</summary>
    Incremental,
}
