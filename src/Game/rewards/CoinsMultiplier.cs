using Engine;
using Engine.UI;

/// <summary>Reads the multiplier needle as it sweeps over its zones and sets the win screen's multiplier.</summary>
public class CoinsMultiplier : Behaviour
{
    /// <summary>The zones of the bar from left to right.</summary>
    public static readonly int[] Zones = { 2, 3, 4, 5, 4, 3, 2 };

    public WinScreen? winScreen;
    public RectTransform? needle;
    /// <summary>Half the bar's width in reference units: the needle runs from −this to +this.</summary>
    public float halfWidth = 420f;
    private int _zone = -1;

    public void SetCoinsMultiplier2() => winScreen?.SetCoinsMultiplier(2);
    public void SetCoinsMultiplier3() => winScreen?.SetCoinsMultiplier(3);
    public void SetCoinsMultiplier4() => winScreen?.SetCoinsMultiplier(4);
    public void SetCoinsMultiplier5() => winScreen?.SetCoinsMultiplier(5);

    /// <summary>The zone under a needle at <paramref name="x"/>.</summary>
    public static int ZoneAt(float x, float halfWidth)
    {
        float t = Math.Clamp((x + halfWidth) / (2f * halfWidth), 0f, 0.9999f);
        return (int)(t * Zones.Length);
    }

    public override void LateUpdate()
    {
        if (needle is null) return;
        int zone = ZoneAt(needle.anchoredPosition.X, halfWidth);
        if (zone == _zone) return;
        _zone = zone;
        switch (Zones[zone])
        {
            case 2: SetCoinsMultiplier2(); break;
            case 3: SetCoinsMultiplier3(); break;
            case 4: SetCoinsMultiplier4(); break;
            default: SetCoinsMultiplier5(); break;
        }
    }
}
