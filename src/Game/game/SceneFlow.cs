using Engine;

/// <summary>
/// The rules between level numbers and scenes, and the one door through which the game changes scenes. Levels are
/// data: every ordinary and boss level plays in the fight scene; the first plays in the tutorial scene, and one slot
/// of every run of five levels can be a bonus level in the bonus scene.
/// </summary>
public static class SceneFlow
{
    /// <summary>Levels per run; each run has one bonus slot and ends with a generated boss.</summary>
    public const int LevelsPerRun = 5;

    /// <summary>Where <paramref name="level"/> falls in its run of five, from 1 to 5 (level 1 is slot 1, 6 is slot 1,
    /// 5 and 10 are slot 5).</summary>
    public static int SlotOf(int level) => ((level - 1) % LevelsPerRun + LevelsPerRun) % LevelsPerRun + 1;

    /// <summary>Whether <paramref name="level"/> is played as a bonus level under the current switches.</summary>
    public static bool IsBonusLevel(int level) =>
        GlobalsManager.bonusLevelEnabled && GlobalsManager.bonusLevelNumber == SlotOf(level);

    /// <summary>The scene that plays <paramref name="level"/> when the game is launched on it.</summary>
    public static int SceneOfLevel(int level) =>
        level == 1 ? Scenes.Tutorial : IsBonusLevel(level) ? Scenes.Bonus : Scenes.Fight;

    /// <summary>The level after <paramref name="level"/>; the counter stops at the largest number rather than wrapping
    /// to a negative level.</summary>
    public static int NextLevel(int level) => level == int.MaxValue ? level : level + 1;

    /// <summary>
    /// The scene the tutorial's "next level" goes to after <paramref name="level"/>: the level after it doubles as a scene
    /// index while it is one, and past the last scene the numbers wrap onto the level scenes (1 and up, or 2 and up
    /// once the tutorial is finished). Worked in single precision, as the progression always was.
    /// </summary>
    public static int NextLevelScene(int level, int sceneCount, bool tutorialFinished)
    {
        int next = NextLevel(level);
        float c = sceneCount - 1;
        if (level < c) return next;
        // With a single scene there is no level scene to wrap onto; stay on the first.
        if (c <= 0f) return 1;
        int n = (int)(next + 1f - MathF.Floor(next / c) * c);
        if (n == Scenes.Tutorial) n = tutorialFinished ? Scenes.Fight : Scenes.Tutorial;
        return n;
    }

    /// <summary>
    /// Goes to <paramref name="scene"/> behind the live level manager's screen transition, or loads it at once when
    /// there is no level manager. With <paramref name="withTransition"/> off it loads at once in any case (the start-up
    /// scene's way into the fight scene).
    /// </summary>
    public static void ChangeScene(int scene, bool withTransition = true)
    {
        if (withTransition && LevelManager.Instance is { IsAlive: true } levels) levels.ChangeScene(scene);
        else SceneManager.LoadScene(scene);
    }
}
