/*
 * Checks how objects are saved to and loaded from JSON files by key, and how text is packed for
 * storage. The file tests work in a folder made for the one test and removed after it, and often
 * write or damage files directly to see how loading copes. A recurring rule is that a load either
 * applies a readable file or leaves the object as it was. The packing tests need no files and
 * check both the round trip and the exact layout of the packed text.
 */
using Brimvale.Tests;
using System.Buffers.Binary;
using System.Text;
using Brimvale.Framework.Core;
using Brimvale.Framework.Values;
using Brimvale.Game.Tests.Framework.Values;

namespace Brimvale.Game.Tests.Framework.Core;

public sealed class LocalDataUtilityTests : IDisposable
{
    private readonly TestFolders m_Folders = new();
    private readonly string m_Folder;

    public LocalDataUtilityTests()
    {
        // Save and Load receive a key and no folder, so the data folder has to be in place before
        // a test body runs. xUnit calls the constructor before each test and Dispose after it.
        m_Folder = m_Folders.NewData("localdata");
    }

    public void Dispose()
    {
        m_Folders.Dispose();
    }

    private class SavedBase
    {
        public int BaseField = 1;
    }

    /// <summary>
    /// Mixes what is saved with what is not: public and private fields are written, while the
    /// NonSerialized field and the auto-property stay out of the file.
    /// </summary>
    private sealed class Saved : SavedBase
    {
        public int m_Ver;
        public string Name = "new";
        private List<int> m_Levels = [1];
        [NonSerialized] public int NotSaved = 5;
        public int AutoProperty { get; set; } = 3;

        public List<int> Levels => m_Levels;
    }

    private string FileOf(string key) => Path.Combine(m_Folder, key + ".json");

    [Fact]
    public void Saved_files_are_compact_utf8_with_a_byte_order_mark_naming_the_fields_base_first()
    {
        LocalDataUtility.Save(new Saved { m_Ver = 4, Name = "Zoë" }, "Progress");

        var bytes = File.ReadAllBytes(FileOf("Progress"));
        // The first three bytes are the UTF-8 mark, so the JSON text is decoded from offset 3.
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        Assert.Equal("""{"BaseField":1,"m_Ver":4,"Name":"Zoë","m_Levels":[1]}""", Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
        Assert.Equal(m_Folder + "/Progress.json", LocalDataUtility.GetPath("Progress"));
    }

    private sealed class Migration
    {
        /// <summary>
        /// Starts at -1 so that the 12 read back can come from nowhere but the file.
        /// </summary>
        public CInt32 V = new(-1);
    }

    [Fact]
    public void Protected_values_are_saved_in_their_protected_form_and_read_back()
    {
        // The cipher has to be in place before the protected value is created and saved.
        TestCipher.Use();
        LocalDataUtility.Save(new Migration { V = new CInt32(12) }, "Protected");
        // The number is stored only as its enciphered text.
        Assert.Matches("^\\{\"V\":\\{\"V\":\"[A-Za-z0-9+/=]+\"\\}\\}$", File.ReadAllText(FileOf("Protected")));

        var loaded = new Migration();
        LocalDataUtility.Load(loaded, "Protected");
        Assert.Equal(12, loaded.V.Get());
    }

    /// <summary>
    /// The type name is taken without its namespace or enclosing class, giving Saved.json. Load
    /// derives the same name from the object it fills.
    /// </summary>
    [Fact]
    public void An_empty_key_stands_for_the_simple_type_name()
    {
        LocalDataUtility.Save(new Saved { m_Ver = 2 }, "");
        Assert.True(File.Exists(FileOf("Saved")));

        var loaded = new Saved();
        Assert.True(LocalDataUtility.Load(loaded, ""));
        Assert.Equal(2, loaded.m_Ver);
    }

    [Fact]
    public void Loading_overwrites_only_the_fields_the_file_names_and_replaces_lists()
    {
        // A string is written as it stands, as ready JSON, which lets the test leave out fields.
        LocalDataUtility.Save("""{"m_Ver":7,"m_Levels":[4,5]}""", "Partial");
        var loaded = new Saved { Name = "kept", NotSaved = 9 };

        Assert.True(LocalDataUtility.Load(loaded, "Partial"));
        Assert.Equal(7, loaded.m_Ver);
        Assert.Equal("kept", loaded.Name);
        // The list starts as [1]. Filling an existing list is what Json.NET does by default and
        // would give [1, 4, 5], so the loader must replace it.
        Assert.Equal([4, 5], loaded.Levels);
        Assert.Equal(9, loaded.NotSaved);
    }

    [Fact]
    public void A_missing_file_loads_nothing_and_deleting_it_does_nothing()
    {
        var loaded = new Saved { m_Ver = 3 };
        Assert.False(LocalDataUtility.Load(loaded, "Nothing"));
        Assert.Equal(3, loaded.m_Ver);
        LocalDataUtility.Delete("Nothing");
    }

    [Fact]
    public void Saving_again_keeps_the_previous_copy_and_leaves_no_temporary_file()
    {
        LocalDataUtility.Save(new Saved { m_Ver = 1 }, "Twice");
        LocalDataUtility.Save(new Saved { m_Ver = 2 }, "Twice");

        Assert.Contains("\"m_Ver\":2", File.ReadAllText(FileOf("Twice")));
        Assert.Contains("\"m_Ver\":1", File.ReadAllText(LocalDataUtility.GetPreviousCopyPath("Twice")));
        // The full listing shows that the current file and one previous copy are all that remains,
        // with no temporary file beside them.
        Assert.Equal(["Twice.json", "Twice.json.bak"], Directory.GetFiles(m_Folder).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("")]                          // cut before anything was written
    [InlineData("{\"m_Ver\":2,\"Name\":\"ha")] // cut in the middle
    [InlineData("\0\0\0\0")]                   // blocks never filled
    public void A_torn_file_falls_back_to_the_previous_copy_without_half_applying_itself(string torn)
    {
        LocalDataUtility.Save(new Saved { m_Ver = 1, Name = "good" }, "Torn");
        // The second save turns version 1 into the previous copy; the damage below then hits the
        // file with version 2.
        LocalDataUtility.Save(new Saved { m_Ver = 2 }, "Torn");
        File.WriteAllText(FileOf("Torn"), torn);
        var loaded = new Saved();

        Assert.True(LocalDataUtility.Load(loaded, "Torn"));
        // The second torn text already contains m_Ver 2 before its cut, so a value of 1 shows that
        // nothing from it was applied before falling back.
        Assert.Equal(1, loaded.m_Ver);
        Assert.Equal("good", loaded.Name);
    }

    /// <summary>
    /// With no copy to fall back on, the failure reaches the caller instead of the false that a
    /// missing file gives. The 9 stands before the cut, so 0 shows that the object was not touched.
    /// </summary>
    [Fact]
    public void An_unreadable_file_without_a_previous_copy_fails_and_changes_nothing()
    {
        File.WriteAllText(FileOf("Broken"), "{\"m_Ver\":9,");
        var loaded = new Saved();
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => LocalDataUtility.Load(loaded, "Broken"));
        Assert.Equal(0, loaded.m_Ver);
    }

    [Fact]
    public void Files_without_a_byte_order_mark_are_read_as_utf8()
    {
        File.WriteAllBytes(FileOf("NoMark"), Encoding.UTF8.GetBytes("""{"Name":"Zoë"}"""));
        var loaded = new Saved();
        LocalDataUtility.Load(loaded, "NoMark");
        Assert.Equal("Zoë", loaded.Name);
    }

    [Fact]
    public void Delete_removes_the_file_and_its_previous_copy()
    {
        // Saved twice so that a previous copy exists. If Delete left it behind, the Load below
        // could bring the old data back.
        LocalDataUtility.Save("{}", "Gone");
        LocalDataUtility.Save("{}", "Gone");
        LocalDataUtility.Delete("Gone");
        Assert.Empty(Directory.GetFiles(m_Folder));
        Assert.False(LocalDataUtility.Load(new Saved(), "Gone"));
    }
}

public class ZipHelperTests
{
    [Theory]
    [InlineData("")]
    [InlineData("{\"m_Coins\":120,\"m_Name\":\"Zoë\"}")]
    [InlineData("wonders 🏛️ and 𝄞 outside the basic plane")]
    public void Packing_round_trips(string text)
    {
        Assert.Equal(text, ZipHelper.Decompress(ZipHelper.Compress(text)));
    }

    /// <summary>
    /// Fixes the stored layout, since text packed earlier must remain readable: Base64 around gzip
    /// around UTF-16.
    /// </summary>
    [Fact]
    public void The_packed_form_is_base64_of_one_gzip_member_of_the_utf16_bytes()
    {
        const string text = "USER_INVENTORY_CHANGED 𝄞";
        var packed = ZipHelper.Compress(text);
        var bytes = Convert.FromBase64String(packed);

        Assert.Matches("^[A-Za-z0-9+/]+=*$", packed);
        Assert.Equal([0x1F, 0x8B, 0x08], bytes[..3]);
        // A gzip member ends with its uncompressed length as four little-endian bytes. The text
        // has 25 UTF-16 units, the last character taking two, so the value is 50; as UTF-8 it
        // would be 27.
        Assert.Equal((uint)(text.Length * 2), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4)));
    }

    [Fact]
    public void Unpacking_skips_white_space_and_refuses_what_is_not_packed()
    {
        var packed = ZipHelper.Compress("hello");
        Assert.Equal("hello", ZipHelper.Decompress(packed[..8] + "\n " + packed[8..]));
        Assert.Throws<FormatException>(() => ZipHelper.Decompress("not base64!"));
        // This text is valid Base64 but its bytes lack a gzip header, so the failure comes from
        // the second stage and has a different type from the one above.
        Assert.Throws<InvalidDataException>(() => ZipHelper.Decompress(Convert.ToBase64String(Encoding.ASCII.GetBytes("plain text, no gzip"))));
    }
}
