/*
 * Tests two identifier types built on Guid: ShortGuid, which converts to and from a 22-character
 * text, and GuidId, which is saved as that text alone. The ShortGuid tests check fixed pairs,
 * random round trips, refused input and equality across types. The GuidId tests send identifiers
 * through ObjectSerializer and check that the Guid is rebuilt after reading.
 */
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.Core;

public class ShortGuidTests
{
    private static readonly Guid s_Example = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff");

    /// <summary>
    /// A Guid has 128 bits and each character carries 6, so 21 characters hold 126 bits and the
    /// 22nd the last two. That leaves 4 zero bits in it, which is why the all-ones Guid ends in "w"
    /// and not in "_". The last row brings out "-" and "_", the URL forms of "+" and "/".
    /// </summary>
    [Theory]
    [InlineData("00112233-4455-6677-8899-aabbccddeeff", "MyIRAFVEd2aImaq7zN3u_w")]
    [InlineData("00000000-0000-0000-0000-000000000000", "AAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("ffffffff-ffff-ffff-ffff-ffffffffffff", "_____________________w")]
    [InlineData("fbfbfbfb-fbfb-fbfb-fbfb-fbfbfbfbfbfb", "-_v7-_v7-_v7-_v7-_v7-w")]
    public void Guids_have_a_22_character_url_safe_text_that_decodes_back(string guid, string text)
    {
        var value = Guid.Parse(guid);
        Assert.Equal(text, ShortGuid.Encode(value));
        Assert.Equal(text, ShortGuid.EncodeNoAllocMainThread(value));
        Assert.Equal(text, new ShortGuid(value).ToString());
        Assert.Equal(value, ShortGuid.Decode(text));
        Assert.Equal(value, ShortGuid.DecodeNoAllocMainThread(text));
    }

    [Fact]
    public void Fresh_guids_survive_both_pairs_of_conversions()
    {
        for (var i = 0; i < 200; i++)
        {
            var id = ShortGuid.NewGuid();
            Assert.Equal(id.Guid, ShortGuid.Decode(id.ToString()));
            // The text from one call goes straight into the other, so this pair is checked against
            // itself, apart from the ordinary pair above.
            Assert.Equal(id.Guid, ShortGuid.DecodeNoAllocMainThread(ShortGuid.EncodeNoAllocMainThread(id.Guid)));
        }
        Assert.Equal("AAAAAAAAAAAAAAAAAAAAAA", ShortGuid.Empty.ToString());
    }

    /// <summary>
    /// Wrong length, a foreign character and null are each answered with false and an empty Guid,
    /// where Decode throws for a text that is too short.
    /// </summary>
    [Theory]
    [InlineData("MyIRAFVEd2aImaq7zN3u_")]  // 21 characters
    [InlineData("MyIRAFVEd2aIm*q7zN3u_w")] // outside the alphabet
    [InlineData(null)]
    public void TryDecode_refuses_bad_texts_with_the_empty_guid(string? text)
    {
        Assert.False(ShortGuid.TryDecode(text!, out var guid));
        Assert.Equal(Guid.Empty, guid);
    }

    [Fact]
    public void Decoding_reads_only_the_first_22_characters()
    {
        // The usual "==" padding, and whatever follows it, lies beyond the 22 characters and is
        // ignored.
        Assert.Equal(s_Example, ShortGuid.Decode("MyIRAFVEd2aImaq7zN3u_w==trailing"));
        // A shorter text is refused as no identifier, saying so, not with a fault of the decoder's own.
        Assert.Contains("\"short\" is not an identifier", Assert.Throws<FormatException>(() => ShortGuid.Decode("short")).Message);
    }

    [Fact]
    public void A_short_guid_equals_its_guid_its_short_text_and_its_standard_text()
    {
        var id = new ShortGuid(s_Example);
        Assert.True(id.Equals(new ShortGuid(s_Example)));
        Assert.True(id.Equals(s_Example));
        Assert.True(id.Equals("MyIRAFVEd2aImaq7zN3u_w"));
        // Equality with a string accepts either notation, and a text that is neither gives false
        // instead of an exception.
        Assert.True(id.Equals("00112233-4455-6677-8899-aabbccddeeff"));
        Assert.False(id.Equals("something else"));
        Assert.False(id.Equals(null));
        // Since a ShortGuid counts as equal to its Guid, the two have to share a hash code as
        // well.
        Assert.Equal(s_Example.GetHashCode(), id.GetHashCode());
    }
}

public class GuidIdTests
{
    private static readonly Guid s_Example = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff");

    private sealed class Progress
    {
        public List<GuidId> Done = new();
    }

    [Fact]
    public void Only_the_short_text_is_saved_and_the_guid_is_rebuilt_after_reading()
    {
        var json = ObjectSerializer.ToJson(new Progress { Done = [new GuidId(s_Example)] });
        Assert.Equal("""{"Done":[{"I":"MyIRAFVEd2aImaq7zN3u_w"}]}""", json);

        var read = new Progress();
        ObjectSerializer.FromJsonOverwrite(json, read);
        var id = Assert.Single(read.Done);
        Assert.Equal(s_Example, id.Guid);
        Assert.Equal(new GuidId(s_Example), id);
        Assert.Equal(new GuidId(s_Example).GetHashCode(), id.GetHashCode());
    }

    [Fact]
    public void An_empty_saved_text_keeps_the_empty_guid()
    {
        var read = new Progress();
        ObjectSerializer.FromJsonOverwrite("""{"Done":[{"I":""},{}]}""", read);
        Assert.All(read.Done, id => Assert.Equal(Guid.Empty, id.Guid));
    }

    [Fact]
    public void Equality_accepts_only_identifiers_of_this_type()
    {
        var id = new GuidId(s_Example);
        // The cast picks the general Equals(object). This type is stricter than ShortGuid, which
        // accepts a bare Guid: here even an identifier with the same value is refused if its type
        // differs.
        Assert.False(id.Equals((object)new ShortGuid(s_Example)));
        Assert.False(id.Equals((object)s_Example));
        Assert.False(id.Equals((GuidId?)null));
        Assert.Equal("GuidId: Guid: 00112233-4455-6677-8899-aabbccddeeff, Short:MyIRAFVEd2aImaq7zN3u_w", id.ToString());
        Assert.Equal("", new GuidId().I);
    }
}
