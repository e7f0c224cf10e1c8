/*
 * Shows one decoration room at a time and lets the player buy, select or preview the options of
 * its slots. SetRoom picks the room, swaps its picture and then runs SetDecoration, which redraws
 * the slot from UserData; buying, selecting and a watched video each write their record and then
 * run SetDecoration again, so the screen follows the saved data. The widgets hold only what they
 * were last given and report clicks back through callbacks. A preview lives only in the widgets
 * and the picture, and the next redraw drops it. Options are numbered from 1 in records and
 * callbacks, while rooms, slots and picture children count from 0.
 */
using System.Globalization;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Game.Data;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Wonders;

/// <summary>
/// The decoration rooms: per slot three options bought with coins, the one shown chosen among the bought ones,
/// any option previewed in the room before buying, and prices halved by rewarded videos, twice per slot.
/// </summary>
public class DecorationPopup : Popup, IInitializeWithContext<IContext>
{
    /// <summary>
    /// The limit holds through SetDecoration hiding the ad button; OnAdShown itself just adds one
    /// to the count.
    /// </summary>
    public const int MaxSales = 2;

    public Text? _roomName;
    public Button? _previousRoomButton, _nextRoomButton;
    public Transform? _roomVisualDummy;
    public Button? _previousDecoButton, _nextDecoButton;
    public Button? _adButton;
    public Text? _saleText;
    public DecorationWidget? _decorationWidget1, _decorationWidget2, _decorationWidget3;
    public GameObject? _unlockGroup;
    public Text? _unlockLeveltext;
    public GameObject? _previousRoomNotification, _nextRoomNotification, _previousDecorationNotification, _nextDecorationNotification;
    public Button? m_CloseButton;
    /// <summary>The rewarded video of a sale.</summary>
    public AdvertisementActionSettingId m_SaleAdAction = new();

    [NonSerialized] private DecorationRoom? _room;
    [NonSerialized] private DecorationRoomVisual? _visual;
    [NonSerialized] private int _roomIndex;
    [NonSerialized] private int _decorationIndex;
    [NonSerialized] private bool _locked;
    /// <summary>
    /// Set by OnSetupBeforeShow and cleared by the first OnShow after it, so an OnShow without a
    /// new setup keeps the room and slot the player was on.
    /// </summary>
    [NonSerialized] private bool m_SetRoomOnShow;
    [NonSerialized] private GameCurrencyInventory? m_GameCurrencyInventory;
    [NonSerialized] private ShopService? m_ShopService;
    [NonSerialized] private AdvertisementService? m_AdvertisementService;
    [NonSerialized] private AdvertisementPlayer? m_AdPlayer;
    [NonSerialized] private bool m_AdRunning;

    public DecorationRoom? Room => _room;
    public DecorationRoomVisual? Visual => _visual;
    public int RoomIndex => _roomIndex;
    public int DecorationIndex => _decorationIndex;
    public bool Locked => _locked;
    public DecorationWidget?[] Widgets => [_decorationWidget1, _decorationWidget2, _decorationWidget3];

    public void Initialize(IContext context)
    {
        // Decodes the id in place, so the returned value is not needed. While the Guid stays
        // empty, SetDecoration keeps the ad button hidden.
        m_SaleAdAction.Decoded();
        _nextRoomButton?.AddListener(OnNextRoom);
        _previousRoomButton?.AddListener(OnPreviousRoom);
        _nextDecoButton?.AddListener(OnNextDecoration);
        _previousDecoButton?.AddListener(OnPreviousDecoration);
        _adButton?.AddListener(OnAdButton);
        m_CloseButton?.AddListener(Close);
        m_GameCurrencyInventory = context.Need<GameCurrencyInventory>(this);
        m_ShopService = context.Need<ShopService>(this);
        // May be null; OnAdButton then does nothing and the rest of the popup still works.
        m_AdvertisementService = context.Optional<AdvertisementService>();
    }

    public void DeInitialize() { }

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        m_SetRoomOnShow = true;
        _decorationIndex = 0;
        // The saved index is taken as it is; SetRoom checks it against the room list.
        _roomIndex = UserData.Of(World).GetLastRoomIndex();
        return base.OnSetupBeforeShow(dataDelivery);
    }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        if (!m_SetRoomOnShow) return;
        m_SetRoomOnShow = false;
        SetRoom(_roomIndex);
    }

    private int PlayerLevel => UserData.Of(World).GetLevel();

    public void SetRoom(int index)
    {
        var rooms = DecorationRoom.AllRooms(World);
        if (rooms.Length == 0) return;
        // A saved room index of a room list that has since shrunk falls back to the first room.
        if (index < 0 || index >= rooms.Length) index = 0;
        _roomIndex = index;
        _room = rooms[index];
        var firstNew = _room.FirstUnseenUnlocked(UserData.Of(World), PlayerLevel);
        // An unlocked slot not yet seen takes precedence over the index set before. With none, the
        // earlier index stays, which is why the room buttons reset it to 0 before calling SetRoom.
        if (firstNew >= 0) _decorationIndex = firstNew;
        WonderPopup.SetText(_roomName, _room.RoomNameID.GetTranslation(World));
        // The picture must be in place before SetDecoration, which takes the option sprites from
        // it and fills it with the room's state.
        SetVisual();
        SetDecoration();
        _previousRoomButton?.GameObject.SetActive(index > 0);
        _nextRoomButton?.GameObject.SetActive(index < rooms.Length - 1);
        UserData.Of(World).SetLastRoomIndex(index);
    }

    public void SetVisual()
    {
        if (_room is null) return;
        // The picture learns its RoomID from its own SetData, which SetDecoration calls. A picture
        // of the same room is kept; one of another room is destroyed and the field cleared, so
        // that a new one is made below.
        if (_visual != null && _visual.RoomID != _room.RoomID)
        {
            Destroy(_visual.GameObject);
            _visual = null;
        }
        if (_visual != null) return;
        var template = World.Assets.Load<GameObject>(_room.UIPrefab)?.GetComponent<DecorationRoomVisual>();
        if (template == null)
        {
            // Without a template the field stays null: SetDecoration then gives the widgets no
            // sprites, but prices and buying go on working.
            Log.Error($"DecorationPopup: room {_room.RoomID} has no picture template {_room.UIPrefab}!!!");
            return;
        }
        _visual = Instantiate(template, _roomVisualDummy);
    }

    public void SetDecoration()
    {
        if (_room is null || _room.Decorations.Length == 0) return;
        // The previous and next buttons step the index without a check, and SetRoom may keep one
        // from before, so it is brought into range here ahead of its use on the slot array. A room
        // without slots has already returned, as Clamp needs a maximum of at least 0.
        _decorationIndex = Math.Clamp(_decorationIndex, 0, _room.Decorations.Length - 1);
        var id = _room.RoomID;
        var slot = _room.Decorations[_decorationIndex];
        var data = UserData.Of(World).GetDecorationData(id, _decorationIndex);
        var sales = data.SaleCount;
        // Sales compound rather than add up: with a Sale of 0.5, one video gives a factor of 0.5
        // and two give 0.25. The price is cut to whole coins below, so 125 coins after two videos
        // cost 31.
        var factor = MathF.Pow(1f - _room.Sale, sales);
        var sprites = _visual != null ? _visual.GetDecorationSprites(_decorationIndex) : new Sprite?[3];
        // A level equal to the unlock level already opens the slot.
        _locked = PlayerLevel < slot.UnlockLevel;
        var states = new DecorationWidget.EState[3];
        for (var k = 1; k <= 3; k++) states[k - 1] = GetState(_locked, data.Selected == k, Bought(data, k));
        var anyAvailable = states.Contains(DecorationWidget.EState.Available);

        // Offered only when a sale can still lower something: videos left for this slot, an
        // unlocked slot with an unbought option, and an ad action that is set.
        _adButton?.GameObject.SetActive(sales < MaxSales && !_locked && anyAvailable && m_SaleAdAction.GetID() != Guid.Empty);
        WonderPopup.SetText(_saleText, string.Format(Brimvale.Framework.Localization.LocalizationManager.Of(World).CurrentCulture, "{0:P0}", _room.Sale));
        WonderPopup.SetText(_unlockLeveltext, slot.UnlockLevel.ToString(CultureInfo.InvariantCulture));
        _unlockGroup?.SetActive(_locked);
        _previousDecoButton?.GameObject.SetActive(_decorationIndex > 0);
        _nextDecoButton?.GameObject.SetActive(_decorationIndex < _room.Decorations.Length - 1);

        var widgets = Widgets;
        for (var k = 1; k <= 3; k++)
            widgets[k - 1]?.SetData(sprites[k - 1], (int)(factor * slot.CoinCost(k)), states[k - 1], OnWidgetSelect, OnWidgetBuy, k);
        // Runs before ShowPreview because it hides the stage of a slot without a selection, which
        // would wipe out the preview.
        _visual?.SetData(_room);

        // An unlocked slot with nothing bought opens with option 1 previewed, so its buy button is
        // there without a click. The widgets already have their state from SetData, which
        // SetPreview relies on.
        if (!states.Any(s => s is DecorationWidget.EState.Bought or DecorationWidget.EState.Selected) && anyAvailable)
        {
            _visual?.ShowPreview(_decorationIndex, 1);
            widgets[0]?.SetPreview(true);
        }
        if (!_locked) UserData.Of(World).SetDecorationSeen(id, _decorationIndex, true);

        // The end is inclusive: on slot 0 the range 0 to -1 is empty and gives no mark. The 10000
        // means up to the last slot, as the search stops at the array's length, and a room index
        // outside the list gives false.
        _previousDecorationNotification?.SetActive(HasRoomNotification(_roomIndex, 0, _decorationIndex - 1));
        _nextDecorationNotification?.SetActive(HasRoomNotification(_roomIndex, _decorationIndex + 1, 10000));
        _previousRoomNotification?.SetActive(HasRoomNotification(_roomIndex - 1, 0, 10000));
        _nextRoomNotification?.SetActive(HasRoomNotification(_roomIndex + 1, 0, 10000));
    }

    private static bool Bought(DecorationData d, int option) => option switch { 1 => d.Bought1, 2 => d.Bought2, 3 => d.Bought3, _ => false };

    /// <summary>
    /// The order decides: a lock hides even a bought or selected option, and a selected option that
    /// is also bought counts as Selected.
    /// </summary>
    public static DecorationWidget.EState GetState(bool locked, bool selected, bool bought) =>
        locked ? DecorationWidget.EState.Locked
        : selected ? DecorationWidget.EState.Selected
        : bought ? DecorationWidget.EState.Bought
        : DecorationWidget.EState.Available;

    /// <summary>Whether a slot of the room from <paramref name="start"/> to <paramref name="end"/> is unlocked and not seen.</summary>
    public bool HasRoomNotification(int roomIndex, int start, int end)
    {
        var rooms = DecorationRoom.AllRooms(World);
        if (roomIndex < 0 || roomIndex >= rooms.Length || rooms[roomIndex] is not { } room) return false;
        return room.FirstUnseenUnlocked(UserData.Of(World), PlayerLevel, start, end) >= 0;
    }

    public void OnPreviousRoom()
    {
        _decorationIndex = 0;
        SetRoom(_roomIndex - 1);
    }

    public void OnNextRoom()
    {
        _decorationIndex = 0;
        SetRoom(_roomIndex + 1);
    }

    public void OnPreviousDecoration()
    {
        _decorationIndex--;
        SetDecoration();
    }

    public void OnNextDecoration()
    {
        _decorationIndex++;
        SetDecoration();
    }

    private async Task OnAdButton()
    {
        // The running flag turns away a second press while the first video is awaited; the finally
        // clears it even when showing throws, so the button can be used again.
        if (m_AdRunning || m_AdvertisementService is null || !m_SaleAdAction.HasSettings()) return;
        m_AdRunning = true;
        try
        {
            m_AdPlayer ??= m_AdvertisementService.CreatePlayer(m_SaleAdAction, true);
            OnAdShown(await m_AdPlayer.Show());
        }
        finally { m_AdRunning = false; }
    }

    /// <summary>A watched sale video lowers the slot's prices; after the second the button goes.</summary>
    public void OnAdShown(bool watched)
    {
        // The result comes after an await, so the room and the popup itself are checked again
        // before the sale is recorded.
        if (!watched || _room is null || this == null) return;
        UserData.Of(World).SetSaleCount(_room.RoomID, _decorationIndex, UserData.Of(World).GetSaleCount(_room.RoomID, _decorationIndex) + 1);
        SetDecoration();
    }

    public void OnWidgetSelect(int index, DecorationWidget.EState state)
    {
        if (_room is null) return;
        // An owned option is saved as the choice at once. Any other, a locked one included, is
        // only previewed and nothing is written.
        if (state is DecorationWidget.EState.Bought or DecorationWidget.EState.Selected)
        {
            UserData.Of(World).SelectDecoration(_room.RoomID, _decorationIndex, index);
            SetDecoration();
            return;
        }
        _visual?.ShowPreview(_decorationIndex, index);
        var widgets = Widgets;
        for (var k = 1; k <= 3; k++) widgets[k - 1]?.SetPreview(k == index);
    }

    public void OnWidgetBuy(int index, int cost)
    {
        if (_room is null || m_GameCurrencyInventory is null) return;
        // Too few coins open the shop and end the purchase; the player has to press buy again
        // afterwards.
        if (!m_GameCurrencyInventory.HasCoins(cost))
        {
            m_ShopService?.OpenShop(m_GameCurrencyInventory.GetCoinId(), false);
            return;
        }
        // A free option skips the payment. Coins are taken before the option is granted, and a
        // failed payment leaves the records as they were.
        if (cost > 0 && !m_GameCurrencyInventory.ConsumeCoins(cost)) return;
        UserData.Of(World).BuyDecoration(_room.RoomID, _decorationIndex, index);
        // A bought option becomes the one on show immediately, replacing any earlier choice of the
        // slot.
        UserData.Of(World).SelectDecoration(_room.RoomID, _decorationIndex, index);
        SetDecoration();
    }
}

/// <summary>One option of a decoration slot: its picture, price and state, and its buy button.</summary>
public class DecorationWidget : ScriptBehaviour, IPointerClickHandler
{
    public enum EState { Locked = 0, Available = 1, Bought = 2, Selected = 3 }

    public Text? _costText;
    public Image? _image;
    public GameObject? _costGroup, _selectionGroup, _boughtGroup, _lockedGroup;
    public Button? _buyButton;

    [NonSerialized] private Action<int, EState>? _onSelect;
    [NonSerialized] private Action<int, int>? _onBuy;
    [NonSerialized] private int _index;
    [NonSerialized] private int _cost;
    [NonSerialized] private EState _state;

    public EState State => _state;
    public int Cost => _cost;

    protected override void Awake() => _buyButton?.AddListener(OnBuyButton);

    protected override void OnDestroy() => _buyButton?.OnClick.RemoveAllListeners();

    public void SetData(Sprite? sprite, int cost, EState state, Action<int, EState>? onSelect, Action<int, int>? onBuy, int index)
    {
        _onSelect = onSelect;
        _onBuy = onBuy;
        _index = index;
        _cost = cost;
        _state = state;
        _costGroup?.SetActive(state == EState.Available);
        _selectionGroup?.SetActive(state == EState.Selected);
        // The one on show is owned too: it says so in its cost's place.
        _boughtGroup?.SetActive(state is EState.Bought or EState.Selected);
        _lockedGroup?.SetActive(state == EState.Locked);
        // Only SetPreview(true) brings the buy button back, and only for an Available option, so
        // each refill ends a preview.
        _buyButton?.GameObject.SetActive(false);
        WonderPopup.SetText(_costText, cost > 0 ? Brimvale.Framework.Localization.LocalizationManager.Of(World).FormatAmount(cost) : Brimvale.Framework.Localization.LocalizationManager.Of(World).GetText("shop_free"));
        if (_image != null) _image.Sprite = sprite;
    }

    public void SetPreview(bool preview)
    {
        if (!preview)
        {
            // Refilling with its own stored values restores the look of its state. The selection
            // mark then goes off even for the Selected option, since another option is being
            // previewed.
            SetData(_image != null ? _image.Sprite : null, _cost, _state, _onSelect, _onBuy, _index);
            _selectionGroup?.SetActive(false);
            return;
        }
        var locked = _state == EState.Locked;
        _costGroup?.SetActive(!locked);
        _selectionGroup?.SetActive(true);
        _boughtGroup?.SetActive(false);
        _lockedGroup?.SetActive(locked);
        _buyButton?.GameObject.SetActive(!locked && _state == EState.Available);
    }

    public void OnPointerClick(PointerEventData eventData) => _onSelect?.Invoke(_index, _state);

    public void OnBuyButton() => _onBuy?.Invoke(_index, _cost);
}

/// <summary>
/// The picture of a room: a locked and an empty look, and per slot one object holding one child per option, each
/// with a child named "Image" that shows it.
/// </summary>
public class DecorationRoomVisual : ScriptBehaviour
{
    public GameObject? LockedState;
    public GameObject? EmptyState;
    public GameObject?[] Stages = [];
    [NonSerialized] private DecorationRoom? _room;

    public string? RoomID => _room?.RoomID;

    public void SetData(DecorationRoom room)
    {
        // Stored ahead of the early returns, so that RoomID is right for locked and empty rooms
        // too; SetVisual compares it to decide whether to replace the picture.
        _room = room;
        var level = UserData.Of(World).GetLevel();
        if (!room.Decorations.Any(d => d.UnlockLevel <= level))
        {
            LockedState?.SetActive(true);
            EmptyState?.SetActive(false);
            foreach (var s in Stages) s?.SetActive(false);
            return;
        }
        LockedState?.SetActive(false);
        if (!UserData.Of(World).AnyDecorationBought(room.RoomID))
        {
            EmptyState?.SetActive(true);
            foreach (var s in Stages) s?.SetActive(false);
            return;
        }
        var anyLaterSelected = false;
        for (var i = 0; i < Stages.Length && i < room.Decorations.Length; i++)
        {
            var selected = UserData.Of(World).GetDecorationData(room.RoomID, i).Selected;
            // Counted before the check for a missing stage, so a slot without a picture object
            // still counts as selected.
            if (i > 0 && selected > 0) anyLaterSelected = true;
            if (Stages[i] is not { } stage) continue;
            stage.SetActive(selected > 0);
            // Selected counts from 1 and children from 0: a value of 2 shows child 1, and 0 shows
            // none.
            for (var j = 0; j < stage.Transform.ChildCount; j++) stage.Transform.GetChild(j).GameObject.SetActive(selected == j + 1);
        }
        // The empty look returns when the first slot has no choice but a later one does, for
        // example with selections 0, 0 and 1.
        EmptyState?.SetActive(UserData.Of(World).GetDecorationData(room.RoomID, 0).Selected == 0 && anyLaterSelected);
    }

    /// <summary>Shows option <paramref name="index"/> (1 to 3) of a slot, alone among its options.</summary>
    public void ShowPreview(int decorationID, int index)
    {
        // Changes only what is visible; the next SetData puts the saved selection back. A slot
        // without a stage is ignored.
        if (decorationID < 0 || decorationID >= Stages.Length || Stages[decorationID] is not { } stage) return;
        stage.SetActive(true);
        for (var j = 0; j < stage.Transform.ChildCount; j++) stage.Transform.GetChild(j).GameObject.SetActive(j == index - 1);
    }

    public Sprite?[] GetDecorationSprites(int index)
    {
        var stage = index >= 0 && index < Stages.Length ? Stages[index] : null;
        // Gives three entries whatever the stage holds, null for a missing one, because
        // SetDecoration indexes one per widget.
        return [GetDecorationSprite(stage, 0), GetDecorationSprite(stage, 1), GetDecorationSprite(stage, 2)];
    }

    public static Sprite? GetDecorationSprite(GameObject? stage, int childIndex)
    {
        if (stage == null || childIndex < 0 || childIndex >= stage.Transform.ChildCount) return null;
        var option = stage.Transform.GetChild(childIndex);
        return option.Children.FirstOrDefault(c => c.GameObject.Name == "Image")?.GameObject.GetComponent<Image>()?.Sprite;
    }
}
