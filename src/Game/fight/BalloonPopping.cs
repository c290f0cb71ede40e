using Engine;

/// <summary>A balloon body: a hit pops balloons instead of cutting limbs.</summary>
public class BalloonPopping : Behaviour
{
    public Prefab? popEffectPrefab;

    public void PopBalloons(string name) { }
    public void PopAllBalloons() => PopBalloons("mixamorig:Hips");
}
