using Engine;

/// <summary>Keeps the tap hints for the tutorial scene; elsewhere they are hidden whenever their panel shows.</summary>
public class TapHintsVisibility : Behaviour
{
    public GameObject[] hints = Array.Empty<GameObject>();

    public override void OnEnable()
    {
        bool tutorial = SceneManager.ActiveScene.BuildIndex == Scenes.Tutorial;
        foreach (var h in hints)
            if (h is { IsDestroyed: false }) h.SetActive(tutorial);
    }
}
