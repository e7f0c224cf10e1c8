/*
 * Checks how cipher keys are loaded: from the shipped file, from the content folder when nothing
 * is configured, and with clear errors for bad or missing files. The configured keys and
 * Application.ContentPath are static, so the test that changes the path puts it back, and Dispose
 * configures the test keys again after each test.
 */
using Brimvale.Engine;
using Brimvale.Framework.Values;

namespace Brimvale.Game.Tests.Framework.Values;

public class ValueCipherSettingsTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("brimvale-cipher").FullName;

    public void Dispose()
    {
        TestCipher.Use();
        Directory.Delete(m_Dir, true);
    }

    [Fact]
    public void The_shipped_keys_are_complete()
    {
        var settings = ValueCipherSettings.Load(Path.Combine(ContentRoot.Locate(), ValueCipherSettings.FILE_NAME));
        Assert.Equal(32, settings.GetKey(ValueKey.C).Length);
        Assert.Equal(16, settings.GetIV().Length);
    }

    [Fact]
    public void Without_configuration_the_keys_come_from_the_content_folder()
    {
        var previous = Application.ContentPath;
        try
        {
            Application.ContentPath = ContentRoot.Locate();
            // With the configured keys dropped, the round trip has to find them through
            // ContentPath, which is why the path is set first.
            ValueCipherSettings.Reset();
            var value = TestCipher.RoundTrip(new CInt32(31));
            Assert.Equal(31, value.Get());
        }
        finally
        {
            Application.ContentPath = previous;
        }
    }

    /// <summary>
    /// The rows fail at different stages: valid Base64 of only 3 bytes, characters outside the
    /// Base64 alphabet, and JSON that breaks off, where only the file name is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"KeyA\": \"AAAA\", \"KeyB\": \"\", \"KeyC\": \"\", \"IV\": \"\"}", "KeyA must decode to 32 bytes")]
    [InlineData("{\"KeyA\": \"@@@\"}", "KeyA is not Base64")]
    [InlineData("{\"KeyA\": ", "ValueCipher.json")]
    public void A_bad_key_file_names_the_file_and_the_field(string text, string expected)
    {
        var file = Path.Combine(m_Dir, ValueCipherSettings.FILE_NAME);
        File.WriteAllText(file, text);
        var e = Assert.ThrowsAny<Exception>(() => ValueCipherSettings.Load(file));
        Assert.Contains(expected, e.Message);
        Assert.Contains(file, e.Message);
    }

    [Fact]
    public void A_missing_key_file_is_named()
    {
        var e = Assert.Throws<FileNotFoundException>(() => ValueCipherSettings.Load(Path.Combine(m_Dir, "none.json")));
        Assert.Contains("none.json", e.Message);
    }
}
