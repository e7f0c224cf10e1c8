using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Game.Data;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Wonders;

/// <summary>A pickup of hourly coins: collected when the pointer moves onto it (or presses it).</summary>
public class Coin : ScriptBehaviour, IPointerEnterHandler, IPointerDownHandler
{
    public Text? _countText;
    [NonSerialized] public int _index;
    [NonSerialized] public int _coinCount;
    [NonSerialized] public Action<int, int>? _onPointerEnter;

    /// <param name="pays">The coins the pickup pays at today's income; 0 (no income yet) shows no number.</param>
    public void SetData(int index, int hours, int pays, Action<int, int> onPointerEnter)
    {
        _index = index;
        _coinCount = hours;
        _onPointerEnter = onPointerEnter;
        // What the pickup pays, not the hours it holds: the player reads coins.
        if (_countText != null) _countText.Text = pays > 0 ? Brimvale.Framework.Localization.LocalizationManager.Of(World).FormatAmount(pays) : "";
    }

    /// <summary>
    /// The pointer moved onto the pickup. One that comes under a pointer at rest (laid out where the win popup's
    /// Continue was pressed) waits: taken then, its coins flew before the player had seen it.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData)
    {
        if (eventData is not null && !eventData.IsPointerMoving()) return;
        _onPointerEnter?.Invoke(_index, _coinCount);
    }

    public void OnPointerDown(PointerEventData eventData) => _onPointerEnter?.Invoke(_index, _coinCount);
}

/// <summary>
/// The hourly coins of one wonder on one set of coin places: the hours since the claim time (at most a day)
/// laid out as pickups; collecting one flies its coins to the counter, credits them and moves the claim time on.
/// </summary>
public class CoinRewards
{
    public static int MAX_HOURS = 24;

    private readonly List<Coin?> _coins;
    private readonly Wonder _wonder;
    private readonly UserData _records;
    private readonly Flyover? _flyoverPrefab;
    private readonly Flyover? _textFlyoverPrefab;
    private readonly Transform? _flyoverTarget;
    private readonly RectTransform? _coinRoot;
    private readonly Transform?[] _coinPositions;
    private readonly Coin? _coinPrefab;
    private readonly Camera? _renderCamera;
    private readonly Transform? _spawnParent;

    /// <summary>The random point of the unit disc that spreads the five flyovers.</summary>
    public Func<Vector2> InsideUnitCircle { get; set; } = RandomInsideUnitCircle;

    public CoinRewards(UserData records, Wonder wonder, Flyover? flyoverPrefab, Flyover? textFlyoverPrefab, Transform? flyoverTarget, Transform?[]? coinPositions,
        RectTransform? coinRoot, Coin? coinPrefab, Camera? renderCamera, Transform? spawnParent)
    {
        _coins = new List<Coin?>();
        _wonder = wonder;
        _records = records;
        _flyoverPrefab = flyoverPrefab;
        _textFlyoverPrefab = textFlyoverPrefab;
        _flyoverTarget = flyoverTarget;
        _coinPositions = coinPositions ?? [];
        _coinRoot = coinRoot;
        _coinPrefab = coinPrefab;
        _renderCamera = renderCamera;
        _spawnParent = spawnParent;
    }

    public Wonder Wonder => _wonder;

    /// <summary>The pickups of the last spawn; a collected one leaves an empty entry.</summary>
    public IReadOnlyList<Coin?> Coins => _coins;

    /// <summary>Whole hours since the claim time, 0 to 24; a claim time never set gives 24.</summary>
    public int GetHours()
    {
        var hours = (_records.Clock.UtcNow - _records.GetClaimTime(_wonder.WonderID)).TotalHours;
        return (int)Math.Clamp(Math.Truncate(hours), 0, MAX_HOURS);
    }

    /// <summary>Coins per hour of the wonder's current daily income.</summary>
    public int CoinsPerHour()
    {
        return _wonder.DailyIncome(_records) / MAX_HOURS;
    }

    public void SpawnCoins()
    {
        Clear();
        var h = GetHours();
        if (h == 0 || _coinPrefab == null || _coinPositions.Length == 0) return;
        var n = _coinPositions.Length;
        for (var i = 0; i < n; i++)
        {
            var hours = h / n + (i < h % n ? 1 : 0);
            var place = _coinPositions[i];
            if (hours == 0 || place == null) continue;
            var coin = EngineObject.Instantiate(_coinPrefab, _coinRoot);
            if (_renderCamera != null && coin.Transform is RectTransform rt) rt.AnchoredPosition = TransformPosition(place);
            else coin.Transform.Position = place.Position;
            coin.SetData(_coins.Count, hours, CoinsPerHour() * hours, OnCoinClicked);
            _coins.Add(coin);
        }
    }

    public void Clear()
    {
        foreach (var c in _coins)
            if (c != null) EngineObject.Destroy(c.GameObject);
        _coins.Clear();
    }

    public void OnCoinClicked(int index, int hours)
    {
        if (index < 0 || index >= _coins.Count) return;
        var coin = _coins[index];
        if (coin == null) return;
        _coins[index] = null;

        var amount = CoinsPerHour() * hours;
        var from = coin.Transform.Position;
        var inventory = StaticContext.Of(_records.World).Optional<GameCurrencyInventory>();
        for (var i = 0; i < 5; i++)
        {
            var share = amount / 5 + (i == 4 ? amount % 5 : 0);
            void Credit()
            {
                if (share > 0) inventory?.AddCoins(share);
            }
            if (_flyoverPrefab == null || _flyoverTarget == null)
            {
                Credit();
                continue;
            }
            var fly = EngineObject.Instantiate(_flyoverPrefab, _spawnParent);
            fly.Transform.Position = from + 80 * InsideUnitCircle();
            fly.SetData(_flyoverTarget.Position, null, share, i * 0.03f, 1f, Credit);
        }
        if (_textFlyoverPrefab != null)
        {
            var text = EngineObject.Instantiate(_textFlyoverPrefab, _spawnParent);
            text.Transform.Position = from;
            text.SetData(from + new Vector2(0, 350), null, amount, 0, 1f, null);
        }

        var id = _wonder.WonderID;
        var g = GetHours();
        var claim = g < MAX_HOURS
            ? _records.GetClaimTime(id).AddHours(hours)
            : _records.Clock.UtcNow.AddHours(hours - MAX_HOURS);
        _records.SetClaimTime(id, claim);
        EngineObject.Destroy(coin.GameObject);
    }

    /// <summary>A world place seen by the render camera, as a position in the coin root's rectangle (centre on centre).</summary>
    public Vector2 TransformPosition(Transform place) => TransformPosition(place, _renderCamera, _coinRoot);

    public static Vector2 TransformPosition(Transform place, Camera? camera, RectTransform? root)
    {
        var p = place.Position;
        var top = place;
        while (top.Parent is { } parent) top = parent;
        var r = top.Position;
        var s = camera?.OrthographicSize ?? 1f;
        var screen = place.World.Screen;
        float w = screen.Width, h = screen.Height;
        var size = root?.Rect.Size ?? Vector2.Zero;
        var x = (p.X - r.X) / (s * w / h) * size.X * 0.5f;
        var y = (p.Y - r.Y) / s * size.Y * 0.5f;
        return new Vector2(x, y);
    }

    private static Vector2 RandomInsideUnitCircle()
    {
        var angle = EngineRandom.Range(0f, MathF.PI * 2);
        var radius = MathF.Sqrt(EngineRandom.Range(0f, 1f));
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }
}
