/*
 * Tests JsonHelper's two readers, FromJson and FromJsonFast, on a type with one field and one
 * property, and then how they treat trailing content, null, blank text and pooled buffers.
 * JsonHelper.ArrayPool is static state: the buffer test sets it, Dispose clears it after each test
 * case, and the class joins the statics collection for the same reason.
 */
using Newtonsoft.Json;
using QConfig.Helper;

namespace QConfig.Tests.Helper;

[Collection(StaticsCollection.Name)]
public sealed class JsonHelperTests : IDisposable
{
    public void Dispose() => JsonHelper.ArrayPool = null;

    public class Sample
    {
        public int A;
        public string? B { get; set; }
    }

    [Fact]
    public void Reads_fields_and_properties_with_both_readers()
    {
        const string json = "{\"A\":1,\"B\":\"x\"}";

        var slow = JsonHelper.FromJson<Sample>(json);
        var fast = JsonHelper.FromJsonFast<Sample>(json);

        Assert.Equal((1, "x"), (slow.A, slow.B));
        Assert.Equal((1, "x"), (fast.A, fast.B));
        Assert.Equal(1, ((Sample)JsonHelper.FromJsonFast(json, typeof(Sample))!).A);
    }

    [Theory]
    [InlineData("{\"A\":1}}")]
    [InlineData("{\"A\":1}\n{\"A\":2}")]
    public void Without_settings_the_LibraryDefaults_read_the_first_value_with_settings_the_callers_own(string json)
    {
        // Each input is a complete object followed by more text. Reading stops after the first
        // value, so A is 1; only CheckAdditionalContent makes the leftover text throw.
        Assert.Equal(1, JsonHelper.FromJson<Sample>(json).A);
        Assert.Equal(1, JsonHelper.FromJson<Sample>(json, new JsonSerializerSettings()).A);
        Assert.Throws<JsonReaderException>(() =>
            JsonHelper.FromJson<Sample>(json, new JsonSerializerSettings { CheckAdditionalContent = true }));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData(" \r\n")]
    public void The_literal_null_and_blank_text_give_none(string json) => Assert.Null(JsonHelper.FromJson<Sample>(json));

    [Fact]
    public void The_engine_utility_reads_the_literal_null_as_none() => Assert.Null(JsonHelper.FromJsonFast<Sample>("null"));

    [Theory]
    [InlineData("{\"B\":\"" + "0123456789" + "0123456789" + "0123456789" + "\"}")]
    [InlineData("{\"B\":\"unterminated")]
    public void The_reader_gives_back_every_buffer_it_rents(string json)
    {
        var pool = new CountingPool();
        JsonHelper.ArrayPool = pool;

        // The unterminated string throws midway, and swallowing that lets the counts below cover
        // the failure path too.
        try
        {
            JsonHelper.FromJson<Sample>(json);
        }
        catch (JsonException)
        {
        }

        // Without this check, 0 rented and 0 returned would pass although the pool was not used.
        Assert.True(pool.Rented > 0);
        Assert.Equal(pool.Rented, pool.Returned);
    }

    private sealed class CountingPool : IArrayPool<char>
    {
        public int Rented;
        public int Returned;

        public char[] Rent(int minimumLength)
        {
            Rented++;
            return new char[minimumLength];
        }

        public void Return(char[]? array) => Returned++;
    }
}
