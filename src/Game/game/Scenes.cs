/// <summary>The four scenes of the build, by index: 0 start-up, 1 tutorial, 2 fight, 3 bonus level. Their builders
/// are registered by <c>SceneContent.RegisterAll</c>; the game changes scenes through <see cref="SceneFlow.ChangeScene"/>.</summary>
public static class Scenes
{
    public const int StartUp = 0, Tutorial = 1, Fight = 2, Bonus = 3;
}
