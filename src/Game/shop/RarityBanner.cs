/*
 * Shows a weapon page's rarity by switching the ribbon's image and text on and then giving both
 * the wording and colour chosen by page number.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>The ribbon that names a weapon page's rarity.</summary>
public class RarityBanner : Behaviour
{
    public Color commonRarity = new(0.3f, 0.62f, 0.95f);
    public Color legendaryRarity = new(0.95f, 0.6f, 0.1f);
    public Image? bannerImage;
    public Text? bannerText;

    /// <summary>
    /// Page 0 is common and page 1 legendary; another number only logs, so the text and colour of
    /// the last call stay.
    /// </summary>
    public void SetRarityBanner(int page)
    {
        if (bannerImage is not null) bannerImage.Enabled = true;
        if (bannerText is not null) bannerText.Enabled = true;
        switch (page)
        {
            case 1:
                if (bannerText is not null) bannerText.text = "LEGENDARY";
                if (bannerImage is not null) bannerImage.color = legendaryRarity;
                break;
            case 0:
                if (bannerText is not null) bannerText.text = "COMMON";
                if (bannerImage is not null) bannerImage.color = commonRarity;
                break;
            default:
                Log.Info("Can't find this rarity!");
                break;
        }
    }
}
