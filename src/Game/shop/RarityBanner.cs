using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>The ribbon over a shop page: a weapon page's rarity, or the tab and page of the others.</summary>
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

    /// <summary>Names a page of a tab without rarities: "SKINS", with "1/2" when the tab has more pages.</summary>
    public void SetTitle(string tab, int page, int pages)
    {
        if (bannerImage is not null)
        {
            bannerImage.Enabled = true;
            bannerImage.color = commonRarity;
        }
        if (bannerText is null) return;
        bannerText.Enabled = true;
        bannerText.text = pages > 1 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}/{2}", tab, page + 1, pages) : tab;
    }
}
