/*
 * Checks the protected value types in two respects: how they are held in memory and how they are
 * stored as JSON. In memory a component has three masked copies, and reading takes the value that
 * two of them share. In JSON a value becomes base64 of its encrypted bytes under V, with a key
 * that depends on the type. TestCipher supplies keys, converters and round trips, and TamperCopy
 * changes single copies. Failed reads are checked twice, for the exception and for the value that
 * must survive it.
 */
using Brimvale.Framework.Values;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.Values;

public class ProtectedValueTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the cipher is set up again before each
    /// one.
    /// </summary>
    public ProtectedValueTests() => TestCipher.Use();

    /// <summary>
    /// Pairs a value with the text its ToString must give; the integer limits and the leap day are
    /// there as edge cases. Two theories share the pairs.
    /// </summary>
    public static TheoryData<object, string> Values => new()
    {
        { new CInt32(-123456), "-123456" },
        { new CInt32(int.MaxValue), "2147483647" },
        { new CBool(true), "True" },
        { new CBool(false), "False" },
        { new CFloat(1.25f), "1.25" },
        { new CLong(long.MinValue), "-9223372036854775808" },
        { new CVector2Int(-1, 77), "(-1, 77)" },
        { new CVector4Int(1, 5, 8, 0), "(1, 5, 8, 0)" },
        { new CTimeSpan(TimeSpan.FromHours(6)), "06:00:00" },
        { new CDateTime(new DateTime(2024, 2, 29, 13, 5, 9)), "02/29/2024 13:05:09" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_reads_back_from_its_stored_text(object value, string text)
    {
        Assert.Equal(text, value.ToString());
        var json = TestCipher.Write(value);
        Assert.DoesNotContain(text, json);
        // The parameter is typed as object, so the runtime type has to be passed for the right
        // class to be built.
        var copy = JsonConvert.DeserializeObject(json, value.GetType(), TestCipher.Json)!;
        Assert.Equal(text, copy.ToString());
    }

    [Fact]
    public void A_new_int_reads_zero_and_is_stored_as_one_cipher_block()
    {
        var value = new CInt32();
        Assert.Equal(0, value.Get());
        var json = JObject.Parse(TestCipher.Write(value));
        Assert.Equal(["V"], json.Properties().Select(p => p.Name));
        // 24 base64 characters with padding hold 16 bytes, the one block into which the four bytes
        // of an int are padded.
        Assert.Equal(24, ((string)json["V"]!).Length);
        Assert.Equal(0, TestCipher.RoundTrip(value).Get());
    }

    [Fact]
    public void Equal_values_give_equal_texts_and_a_change_changes_the_text()
    {
        var a = new CInt32(42);
        var b = new CInt32(42);
        // The masks in memory are random, but they must not reach the stored text: equal values
        // encrypt to equal texts.
        Assert.Equal(TestCipher.Write(a), TestCipher.Write(b));
        b.Set(43);
        Assert.NotEqual(TestCipher.Write(a), TestCipher.Write(b));
    }

    [Fact]
    public void Add_wraps_around_in_twos_complement()
    {
        var value = new CInt32(int.MaxValue);
        // Add returns the sum it has just stored, so the result and a later Get agree even when
        // 2147483647 + 1 wraps to -2147483648.
        Assert.Equal(int.MinValue, value.Add(1));
        Assert.Equal(int.MinValue, value.Get());
    }

    [Fact]
    public void An_empty_stored_text_keeps_the_value()
    {
        var value = new CInt32(9);
        // Empty text counts as nothing stored: no exception is thrown and the 9 is neither cleared
        // nor replaced.
        JsonConvert.PopulateObject("{\"V\": \"\"}", value, TestCipher.Json);
        Assert.Equal(9, value.Get());
    }

    /// <summary>
    /// The first text is not base64 at all, while the second is well formed and fails only after
    /// decoding. In both cases the failure must come before the old value is replaced.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public void A_damaged_text_fails_and_keeps_the_previous_value(string text)
    {
        var value = new CInt32(9);
        Assert.ThrowsAny<Exception>(() => JsonConvert.PopulateObject($"{{\"V\": \"{text}\"}}", value, TestCipher.Json));
        Assert.Equal(9, value.Get());
    }

    [Fact]
    public void A_text_written_under_another_key_is_not_read_as_a_value()
    {
        var json = TestCipher.Write(new CLong(5));
        // Key A belongs to ints, not to longs.
        var asInt = JsonConvert.DeserializeObject<JObject>(json)!;
        var value = new CInt32(3);
        // Int and long both store their text under V, so the document has the right shape for an
        // int; reading it with the int's key must throw rather than produce some other number.
        Assert.ThrowsAny<Exception>(() => JsonConvert.PopulateObject(asInt.ToString(), value, TestCipher.Json));
        Assert.Equal(3, value.Get());
    }

    [Fact]
    public void A_payload_shorter_than_the_value_is_refused()
    {
        // The two bytes are encrypted with the int's own key, so decryption succeeds and the
        // length check is what refuses them.
        var shortText = Convert.ToBase64String(CryptoCore.Encrypt(new byte[] { 1, 2 }, TestCipher.Keys.GetKey(ValueKey.A)));
        var value = new CInt32(4);
        var e = Assert.ThrowsAny<Exception>(() => JsonConvert.PopulateObject($"{{\"V\": \"{shortText}\"}}", value, TestCipher.Json));
        Assert.Contains("2 bytes", e.ToString());
        Assert.Equal(4, value.Get());
    }

    [Fact]
    public void The_majority_of_copies_wins()
    {
        var value = new CInt32(1000);
        // The arguments are component, copy and new value. After this call copies 0 and 2 still
        // agree on 1000; after the next one copies 0 and 1 agree on 5 and outvote the untouched
        // copy.
        value.m_Copies.TamperCopy(0, 1, 5);
        Assert.Equal(1000, value.Get());
        value.m_Copies.TamperCopy(0, 0, 5);
        Assert.Equal(5, value.Get());
    }

    [Fact]
    public void With_no_two_copies_agreeing_the_last_copy_is_read()
    {
        var value = new CInt32(1);
        value.m_Copies.TamperCopy(0, 0, 2);
        value.m_Copies.TamperCopy(0, 1, 3);
        // The copies now hold 2, 3 and 1, so there is no majority and the third one decides.
        Assert.Equal(1, value.Get());
    }

    [Fact]
    public void Vector_components_are_kept_apart()
    {
        var value = new CVector4Int(1, 5, 8, 0);
        // One changed copy of the third component is outvoted by its other two, and the
        // neighbouring components are unaffected.
        value.m_Copies.TamperCopy(2, 0, 99);
        Assert.Equal(new Vector3Int(1, 5, 8), value.ToVector3Int());
        value.Add3(-4);
        Assert.Equal("(1, 5, 8, -4)", value.ToString());
        var json = JObject.Parse(TestCipher.Write(value));
        // 44 base64 characters hold 32 bytes: four ints fill one 16-byte block, and padding then
        // needs a second.
        Assert.Equal(44, ((string)json["V"]!).Length);
    }

    [Fact]
    public void A_flag_is_stored_as_the_cipher_of_one_byte()
    {
        var json = JObject.Parse(TestCipher.Write(new CBool(true)));
        var plain = CryptoCore.Decrypt(Convert.FromBase64String((string)json["V"]!), TestCipher.Keys.GetKey(ValueKey.A));
        // Decrypting by hand shows the payload itself, a single byte 1, which a round trip through
        // the same class could not prove.
        Assert.Equal([1], plain);
        Assert.True(TestCipher.RoundTrip(new CBool(true)).Get());
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_made_without_its_constructor_reads_its_stored_text_and_reads_zero_before(object value, string text)
    {
        var json = JObject.Parse(TestCipher.Write(value));
        // What a reader that skips constructors makes: no work buffers, no ticks.
        var made = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(value.GetType());
        var zero = Activator.CreateInstance(value.GetType())!.ToString();
        // No constructor has run, so reading must cope with absent buffers and give the same text
        // as a default instance.
        Assert.Equal(zero, made.ToString());

        if (made is ProtectedValue protectedValue)
        {
            // Setting V and calling OnAfterDeserialize does by hand what a deserializer does.
            // Types that keep their value in a nested protected field, as CDateTime does in
            // m_Ticks, have no V of their own and go through JSON instead.
            protectedValue.V = (string)json["V"]!;
            protectedValue.OnAfterDeserialize();
        }
        else JsonConvert.PopulateObject(json.ToString(), made, TestCipher.Json);
        Assert.Equal(text, made.ToString());
    }

    [Fact]
    public void Reading_draws_fresh_masks()
    {
        var value = new CInt32(7);
        // ToArray takes a snapshot, so the comparison below still works if the array is rewritten
        // in place.
        var before = value.m_Copies.m_DataArray.ToArray();
        value.OnAfterDeserialize();
        Assert.Equal(7, value.Get());
        Assert.NotEqual(before, value.m_Copies.m_DataArray);
    }

    [Fact]
    public void Int_equality_and_operators()
    {
        CInt32 seven = 7;
        Assert.True(seven.Equals(new CInt32(7)));
        Assert.False(seven.Equals((CInt32?)null));
        // A boxed int is not equal even though an int converts implicitly; object equality asks
        // for the same type.
        Assert.False(seven.Equals((object)7));
        Assert.True(seven == new CInt32(7));
        Assert.True(seven != new CInt32(8));
        Assert.True(seven != null);
        Assert.Equal(7, seven.GetHashCode());
        int plain = seven;
        Assert.Equal(7, plain);
    }

    [Fact]
    public void A_date_time_forgets_its_kind_and_compares_by_ticks()
    {
        var utc = new DateTime(2023, 5, 1, 8, 0, 0, DateTimeKind.Utc);
        CDateTime stored = utc;
        Assert.Equal(DateTimeKind.Unspecified, stored.DateTime.Kind);
        // The ticks are kept without any time zone conversion, so only the kind is lost. The hash
        // check below still holds because DateTime leaves the kind out of its hash.
        Assert.Equal(utc.Ticks, stored.DateTime.Ticks);
        Assert.Equal(new DateTime(2023, 5, 1), stored.Date);
        Assert.Equal(TimeSpan.FromHours(1), utc.AddHours(1) - stored);
        Assert.True(stored < utc.AddTicks(1));
        Assert.True(stored > utc.AddTicks(-1));
        Assert.Equal(utc.GetHashCode(), stored.GetHashCode());

        CDateTime? missing = null, alsoMissing = null;
        Assert.True(stored != missing);
        Assert.False(missing != alsoMissing);
        Assert.True(stored == new CDateTime(utc.Ticks));
        // The same number of ticks does not make a date equal to a time span.
        Assert.False(stored.Equals(new CTimeSpan(utc.Ticks)));
    }

    [Fact]
    public void A_date_time_is_stored_as_protected_ticks()
    {
        var json = JObject.Parse(TestCipher.Write(new CDateTime(1234)));
        Assert.Equal(["m_Ticks"], json.Properties().Select(p => p.Name));
        // The eight bytes of a long also fit one padded block, hence the same 24 characters as for
        // an int.
        Assert.Equal(24, ((string)json["m_Ticks"]!["V"]!).Length);
        Assert.Equal(1234, TestCipher.RoundTrip(new CDateTime(1234)).Ticks);
    }

    [Fact]
    public void A_time_span_adds_and_converts()
    {
        var span = CTimeSpan.FromMinutes(90);
        // AddTo changes the span itself: 90 minutes plus 30 make the two hours compared below.
        span.AddTo(TimeSpan.FromMinutes(30));
        Assert.Equal(TimeSpan.FromHours(2), (TimeSpan)span);
        Assert.Equal(CTimeSpan.FromHours(2), span);
        Assert.Equal(TimeSpan.FromHours(2).GetHashCode(), span.GetHashCode());
    }
}
