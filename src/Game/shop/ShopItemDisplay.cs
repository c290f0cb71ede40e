using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// One item button of a shop page: the item's picture, its lock and ad-lock overlays and its ad counter. It holds
/// its own copy of the item's record, refreshed only through <see cref="UpdateData"/>.
/// </summary>
public class ShopItemDisplay : Behaviour
{
    public ItemData data = new();
    public Image? _itemImage;
    public Image? _lockedImage;
    public Image? _adLockedImage;
    public Text? _adsToUnlockText;
    public Button? _button;
    public Vector2 _imageOffset;

    private ItemShop? _shop;
    private Vector3 _baseImageScale = Vector3.One;

    public Image? ButtonImage => _button?.GetComponent<Image>();

    /// <summary>Sets the pictures and the record up.</summary>
    public void SetInfo(ItemData record, Sprite? sprite, Sprite? newButtonSprite, Sprite? lockedSprite, Sprite? adLockedSprite,
        float spriteRotation, float scaleFactor)
    {
        if (_itemImage is { } picture)
        {
            picture.sprite = sprite;
            picture.preserveAspect = true;
            picture.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, spriteRotation);
            _baseImageScale = picture.Transform.LocalScale * scaleFactor;
            picture.Transform.LocalScale = _baseImageScale;
            picture.RectTransform.anchorMin = _imageOffset == Vector2.Zero ? picture.RectTransform.anchorMin : _imageOffset;
        }
        if (_lockedImage is not null) _lockedImage.sprite = lockedSprite;
        if (_adLockedImage is not null) _adLockedImage.sprite = adLockedSprite;
        if (ButtonImage is { } button)
        {
            button.sprite = newButtonSprite;
            button.preserveAspect = true;
        }
        UpdateData(record);
    }

    /// <summary>Copies the record in and redraws the overlays and the counter.</summary>
    public void UpdateData(ItemData record)
    {
        data.CopyFrom(record);
        bool waitingForAds = data.adLocked && data.adsProgress < data.adsToUnlock;
        if (_adsToUnlockText is not null)
        {
            _adsToUnlockText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", data.adsProgress, data.adsToUnlock);
            _adsToUnlockText.GameObject.SetActive(waitingForAds);
        }
        if (!data.adLocked) _adLockedImage?.GameObject.SetActive(false);
        else _adLockedImage?.GameObject.SetActive(data.locked);
        _waitingForAds = data.locked && waitingForAds;
        if (data.locked)
        {
            if (_button is not null) _button.interactable = waitingForAds;
            ShowVideoState();
            _itemImage?.SetAlpha(0.5f);
            _lockedImage?.GameObject.SetActive(true);
        }
        else
        {
            Unlock();
            _adLockedImage?.GameObject.SetActive(false);
        }
    }

    private bool _waitingForAds;
    private AdManager? _ads;

    public override void OnEnable()
    {
        _ads = AdManager.Instance;
        if (_ads is not null) _ads.OnRVAvailabilityChanged += ShowVideoState;
        ShowVideoState();
    }

    public override void OnDisable()
    {
        if (_ads is not null) _ads.OnRVAvailabilityChanged -= ShowVideoState;
        _ads = null;
    }

    /// <summary>Whether the tile waits for a video that cannot be watched now (an ad manager with no video ready).</summary>
    public bool VideoUnavailable => _waitingForAds && (_ads ?? AdManager.Instance) is { } ads && !ads.canShowRewarded;

    // A tile won by videos is greyed out like every video button while no video is ready.
    private void ShowVideoState()
    {
        if (!_waitingForAds) return;
        bool off = VideoUnavailable;
        if (_button is not null) _button.interactable = !off;
        if (_adLockedImage is not null) _adLockedImage.color = off ? new Color(0.75f, 0.75f, 0.75f, 1f) : Color.White;
        if (_adsToUnlockText is not null) _adsToUnlockText.color = _adsToUnlockText.color.WithAlpha(off ? 0.25f : 1f);
    }

    /// <summary>Shows the item as owned.</summary>
    public void Unlock()
    {
        data.locked = false;
        _waitingForAds = false;
        if (_button is not null) _button.interactable = true;
        _itemImage?.SetAlpha(1f);
        _lockedImage?.GameObject.SetActive(false);
        _adsToUnlockText?.GameObject.SetActive(false);
    }

    public void Select(Sprite? picture)
    {
        if (ButtonImage is { } image) image.sprite = picture;
    }

    public void Deselect(Sprite? picture)
    {
        if (ButtonImage is { sprite: not null } image) image.sprite = picture;
    }

    /// <summary>A tap on the button raises the tab's selection event with this display.</summary>
    public void Subscribe(ItemShop shop)
    {
        if (_shop is not null) _button?.onClick.RemoveListener(OnClicked);
        _shop = shop;
        _button?.onClick.AddListener(OnClicked);
    }

    private void OnClicked() => _shop?.SelectItemEvent.Invoke(this);

    public void SetSize(Vector2 size)
    {
        if (GetComponent<RectTransform>() is { } rect) rect.sizeDelta = size;
    }

    public void SetOffset(Vector2 offset) => _imageOffset = offset;

    /// <summary>Scales the whole button (the roulette's pulse).</summary>
    public void SetPulse(float scale) => Transform.LocalScale = new Vector3(scale, scale, scale);

    public override string ToString() => $"ShopItemDisplay({data})";
}
