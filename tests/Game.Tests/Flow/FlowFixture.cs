using Engine;
using Game.Content;
using Game.Content.Views;
using Game.Progression;
using Game.Shell;

namespace Game.Tests.Flow;

/// <summary>
/// A headless frame loop over a small grade table of our own, with the badge and tutorial templates registered
/// and the generated art installed (the badge picks its emblems and stars from it).
/// </summary>
internal sealed class FlowFixture : IDisposable
{
    // Thresholds 100..3000: below 100 nothing is reached; the last row is the ceiling.
    public const string GRADES = """
        [
          {"score": 100, "grade_name": "^g0", "grade_level": 1, "icon_type": 1, "star": 0, "award": {}},
          {"score": 500, "grade_name": "^g1", "grade_level": 2, "icon_type": 2, "star": 3, "award": {}},
          {"score": 1000, "grade_name": "^g2", "grade_level": 3, "icon_type": 2, "star": 5, "award": {}},
          {"score": 2000, "grade_name": "^g3", "grade_level": 9, "icon_type": 3, "star": 7, "award": {}},
          {"score": 3000, "grade_name": "^g4", "grade_level": 12, "icon_type": 2, "star": 2, "award": {}}
        ]
        """;

    private readonly string _savedConfig = JsonHelper.ConfigDirectory;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "flow-tests-" + Guid.NewGuid().ToString("N"));

    public readonly Runtime Rt;

    public FlowFixture(string? grades = GRADES)
    {
        ProcessReset.ResetAll();
        Rt = Runtime.CreateHeadless();
        ContentLoader.Load();
        Directory.CreateDirectory(_dir);
        if (grades != null) File.WriteAllText(Path.Combine(_dir, GradeConf.FILE_NAME), grades);
        JsonHelper.ConfigDirectory = _dir;
        GradeConf.Load();
        AchieveRankViewTemplate.Register();
        GuidePanelTemplate.Register();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Step();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds * 60f));

    public void Dispose()
    {
        Rt.Dispose();
        JsonHelper.ConfigDirectory = _savedConfig;
        GradeConf.Load();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
