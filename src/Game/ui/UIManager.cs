using System.Collections;
using System.Numerics;
using Engine;

/// <summary>The screen manager: one full-screen panel at a time, the fight banner, tap hints and emoji clouds.</summary>
public class UIManager : Singleton<UIManager>
{
    public enum ScreenType
    {
        none = 0,
        Menu = 1,
        Game = 2,
        Win = 3,
        Lose = 4,
        Shop = 5,
        BossIntro = 6,
        BonusLevel = 7,
    }

    public struct UIScreen
    {
        public GameObject screen;
        public ScreenType type;
    }

    public List<UIScreen> screens = new();

    public GameObject? EnableScreen(ScreenType screenType) => null;
    public void DisableScreens() { }
    public IEnumerator ShowFightText(Action? onComplete) { onComplete?.Invoke(); yield break; }
    public void CreateEmojiCloud(bool positive, Vector3 position, Transform speaker, float duration) { }
}
