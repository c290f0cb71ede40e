using Engine;
using Engine.Rendering;

/// <summary>Dresses the fight scene (arena, colours) and carries out every scene change.</summary>
public class LevelManager : Behaviour
{
    public static LevelManager? Instance;

    public void ChangeScene(int destination) { }
    public void LoadLevel(int levelNum) => ChangeScene(levelNum);
    public Color GetEnemyColor(bool useCheat) => Color.White;
}
