using Engine;

/// <summary>The floating name tag over a fighter.</summary>
public class PlayerNameUI : Behaviour
{
    public void SetName(string name) { }
    public void SetTarget(Transform? target) { }
}
