/*
 * Tests the version numbers held in the builder data and the way that asset is loaded, cached or
 * created. The store, the loaded instance and the cipher keys are static, so the constructor sets
 * them up against a temporary directory and Dispose drops the instance and restores the test keys.
 * Keys and store must be set before GetInstance, which keeps what it first loads.
 */
using Brimvale.Engine;
using Brimvale.Framework.Build;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;
using Brimvale.Game.Tests.Framework.Values;

namespace Brimvale.Game.Tests.Framework.Settings;

public class BuilderDataTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("brimvale-build").FullName;

    public BuilderDataTests()
    {
        TestCipher.Use();
        BaseBuilderData.Unload();
        BaseBuilderData.Store = new JsonSettingsStore(m_Dir, SettingsTypes.Registry, treeRoot: "");
    }

    public void Dispose()
    {
        BaseBuilderData.Unload();
        TestCipher.Use();
        Directory.Delete(m_Dir, true);
    }

    /// <summary>
    /// A null prefix switches the prefix off; the 0 stored with it is then only a filler.
    /// </summary>
    private static BuilderData Version(int major, int minor, int patch, int build, int? prefix = null) => new()
    {
        m_Version = new CVector4Int(major, minor, patch, build),
        m_HasVersionCodePrefix = prefix.HasValue,
        m_VersionCodePrefix = prefix ?? 0,
    };

    [Theory]
    [InlineData(1, 4, 2, 37, null, 142037)]
    [InlineData(1, 4, 2, 37, 2, 2142037)]
    [InlineData(1, 10, 0, 0, null, 200000)]
    [InlineData(2, 0, 0, 0, null, 200000)]
    public void Version_codes_follow_the_shipped_rule(int major, int minor, int patch, int build, int? prefix, int code)
    {
        Assert.Equal(code, Version(major, minor, patch, build, prefix).GetVersionCode());
    }

    [Fact]
    public void Version_texts()
    {
        var data = Version(1, 4, 2, 37);
        Assert.Equal("1.4.2", data.GetVersionText());
        Assert.Equal("1.4.2.37", data.GetFullVersionText());
        Assert.Equal("1_4_2_37", data.GetFullVersionText("_"));
        Assert.Equal(37, data.GetBuildVersion());
    }

    [Fact]
    public void The_asset_loads_once_and_keeps_its_protected_version()
    {
        var data = Version(3, 1, 4, 15);
        data.SetGuid(Guid.NewGuid());
        SettingsFiles.Write(Path.Combine(m_Dir, "BuilderData.json"), data, SettingsTypes.Registry);
        var loaded = BuilderData.GetInstance()!;
        Assert.Equal("3.1.4.15", loaded.GetFullVersionText());
        Assert.True(BaseBuilderData.IsReady());
        // The same object comes back, so the file is not read into a second instance.
        Assert.Same(loaded, BaseBuilderData.LoadSetting());
    }

    [Fact]
    public void Without_the_asset_a_default_one_is_made()
    {
        using var log = new LogCapture();
        var data = BuilderData.GetInstance()!;
        Assert.Equal(["BuilderData asset doesn't exist! Creating new!"], log.Errors);
        Assert.Equal("0.0.0", data.GetVersionText());
        Assert.Equal(0, data.GetBuildVersion());
        Assert.True(BaseBuilderData.IsReady());
    }

    [Fact]
    public void The_shipped_build_data_reads_with_the_shipped_keys()
    {
        TestCipher.UseShipped();
        BaseBuilderData.Store = new JsonSettingsStore(ContentRoot.Locate(), SettingsTypes.Registry, strict: true, treeRoot: "");
        var data = BuilderData.GetInstance()!;
        // Only the four-number shape is checked, so a new shipped version does not break the test.
        Assert.Matches(@"^\d+\.\d+\.\d+\.\d+$", data.GetFullVersionText());
    }
}
