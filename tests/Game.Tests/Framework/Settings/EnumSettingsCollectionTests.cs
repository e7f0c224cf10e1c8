/*
 * Checks that an EnumSettingsCollection matches its child files to enum values by name, using a
 * small tree of a manager, a Fruits collection and one item per name. Tree writes those nodes, and
 * loading setting 0 makes the manager construct the collection from them.
 */
using Brimvale.Framework.Settings;

namespace Brimvale.Game.Tests.Framework.Settings;

public enum Fruit { Apple, Pear }

public class FruitCollection : EnumSettingsCollection<Fruit, TestItem> { }

public class EnumRootManager : BaseSettingsManager
{
    [NonSerialized] public FruitCollection? Fruits;

    protected override void OnInitialize() => Fruits = ConstructSettings<FruitCollection>("Fruits");
}

public class EnumSettingsCollectionTests
{
    private static TreeFolder Tree(params string[] names)
    {
        var tree = new TreeFolder();
        tree.Registry.Register<EnumRootManager>().Register<FruitCollection>();
        tree.Add<EnumRootManager>("SettingsManager");
        // The key list and the item files come from the same names, so no listed child lacks its
        // file.
        tree.Add<FruitCollection>("Fruits", c => c.K = names.Select(BaseSettingsCollection.CreateSettingKey).ToList());
        foreach (var name in names) tree.Add<TestItem>("Fruits/" + name);
        return tree;
    }

    [Fact]
    public void Children_are_keyed_by_the_enum_value_their_file_names()
    {
        // Listed as Pear, Apple but expected back as Apple, Pear: GetNames does not follow the
        // order of the key list.
        using var tree = Tree("Pear", "Apple");
        var fruits = ((EnumRootManager)BaseSettingsManager.LoadSetting(0)!).Fruits!;
        Assert.Equal("Pear", fruits[Fruit.Pear]!.GetName);
        var apple = fruits.GetChild(Fruit.Apple)!;
        Assert.Equal(Fruit.Apple, fruits.GetEnum(apple.GetGuid));
        Assert.Same(apple, fruits.GetChild(apple.GetGuid));
        Assert.Equal(["Apple", "Pear"], fruits.GetNames());
        Assert.Throws<KeyNotFoundException>(() => fruits.GetEnum(Guid.NewGuid()));
    }

    [Fact]
    public void A_file_name_that_is_no_enum_value_ends_the_load()
    {
        // Apple is a valid Fruit and Plum is not, so one bad name is enough to fail the whole
        // load.
        using var tree = Tree("Apple", "Plum");
        Assert.Throws<ArgumentException>(() => BaseSettingsManager.LoadSetting(0));
    }
}
