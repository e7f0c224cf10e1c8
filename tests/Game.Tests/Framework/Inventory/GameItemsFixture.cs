/*
 * Builds a disposable settings tree for inventory tests. The constructor copies the content to a
 * folder, writes new item assets into it, edits the gameplay, player and inventory settings to use
 * them, then loads the tree through a JsonSettingsStore. The order matters: the edits take ids
 * from the items, and the load must come after the last write. The settings manager and the cipher
 * are static state, so Dispose puts them back and two live instances would disturb each other.
 */
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Settings;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Game.Tests.Framework.Values;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.Inventory;

/// <summary>
/// The game's settings tree (a copy of the shipped content) with items added: coins and gems, four
/// boosters, a chest; the gameplay ids point at them, the new player gets some, coins have a limit.
/// </summary>
internal sealed class GameItems : IDisposable
{
    private readonly string m_Folder = GameSettingsTreeTests.CopyContent();
    private readonly SettingsTypeRegistry m_Registry = SettingsTypes.Registry;

    public readonly CurrencySettings Coins;
    public readonly CurrencySettings Gems;
    public readonly BoosterSetting Hammer, Bomb, Switch, ColorBomb;
    public readonly ChestSetting Chest;

    /// <summary>
    /// The callback gets this object with its item fields already filled, so it can build records
    /// from them. It replaces the default items rather than adding to them.
    /// </summary>
    public GameItems(Action<PlayerSettings, GameItems>? newPlayer = null)
    {
        TestCipher.UseShipped();
        BaseSettingsManager.Unload();
        Coins = Add<CurrencySettings>("InventoryItems/Currencies", "Coins");
        Gems = Add<CurrencySettings>("InventoryItems/Currencies", "Gems");
        Hammer = Add<BoosterSetting>("InventoryItems/Boosters", "Hammer");
        Bomb = Add<BoosterSetting>("InventoryItems/Boosters", "Bomb");
        Switch = Add<BoosterSetting>("InventoryItems/Boosters", "Switch");
        ColorBomb = Add<BoosterSetting>("InventoryItems/Boosters", "ColorBomb");
        Chest = Add<ChestSetting>("InventoryItems/Chests", "WoodChest");

        Edit<GameplayCommonSetting>("Gameplay/Common", s =>
        {
            // Both coin members get the same id, so code that reads either one finds these coins.
            s.m_CoinCurrencyId = Id(Coins);
            s.CoinCurrencyId = Id(Coins);
            s.m_GemCurrencyId = Id(Gems);
            s.HammerBoosterId = Id(Hammer);
            s.BombBoosterId = Id(Bomb);
            s.SwitchBoosterId = Id(Switch);
            s.ColorBombBoosterId = Id(ColorBomb);
        });
        Edit<PlayerSettings>("GeneralSettings/PlayerSettings", s =>
        {
            if (newPlayer is not null) newPlayer(s, this);
            else
                s.NormalUserSetup.Data.Items =
                [
                    new NewUserItem { Item = Create(Coins, 500) },
                    new NewUserItem { Item = Create(Hammer, 3) },
                    new NewUserItem { Item = Create(Chest, 1) },
                ];
        });
        // A new array replaces the limits of the copied tree. Only coins have an entry, so gems
        // stay unlimited.
        Edit<InventorySetting>("Services/Inventory", s => s.m_Limits = [new ItemLimits { Item = Id(Coins), Max = 9999 }]);

        BaseSettingsManager.Store = new JsonSettingsStore(m_Folder, m_Registry);
        BaseSettingsManager.LoadSetting(0);
    }

    public static ItemSettingsID Id(ItemSettings settings) => new(settings.Guid);

    public static InventoryItemCreateData Create(ItemSettings settings, int count) => new(Id(settings), count);

    /// <summary>
    /// An item needs both its own file and an entry in its collection's "K" array. "Coins" in
    /// "InventoryItems/Currencies" becomes Currencies/Coins.json plus { "N": "Coins" } in
    /// Currencies.json.
    /// </summary>
    private T Add<T>(string collection, string name) where T : SettingObject
    {
        var asset = (T)SettingsFiles.Create(typeof(T), name);
        SettingsFiles.Write(Path.Combine(m_Folder, collection, name + ".json"), asset, m_Registry);
        var file = Path.Combine(m_Folder, collection + ".json");
        var json = JObject.Parse(File.ReadAllText(file));
        ((JArray)json["K"]!).Add(new JObject { ["N"] = name });
        File.WriteAllText(file, json.ToString());
        return asset;
    }

    /// <summary>
    /// Reads the asset through a store of its own, since the manager's store is set only at the end
    /// of the constructor. The file must already exist in the copy.
    /// </summary>
    private void Edit<T>(string path, Action<T> edit) where T : SettingObject
    {
        var file = Path.Combine(m_Folder, path + ".json");
        var store = new JsonSettingsStore(m_Folder, m_Registry);
        var asset = (T)store.Read(file, typeof(T))!;
        edit(asset);
        SettingsFiles.Write(file, asset, m_Registry);
    }

    public void Dispose()
    {
        // The manager lets go of the tree before the folder under it is deleted.
        BaseSettingsManager.Unload();
        BaseSettingsManager.ResetStore();
        TestCipher.Use();
        Directory.Delete(m_Folder, true);
    }
}
