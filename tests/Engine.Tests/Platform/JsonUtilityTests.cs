/*
 * Checks that JsonUtility writes public fields and properties, reads them back through its generic
 * and Type-based overloads, and throws on malformed text. ServerEntry is the sample type, mixing
 * fields, a list, a nullable property and a private field.
 */
namespace Engine.Tests;

public sealed class JsonUtilityTests
{
    public sealed class ServerEntry
    {
        public string Name = "";
        public int Port;
        public List<string> Urls = [];
        public string? Region { get; set; }
        /// <summary>
        /// Private, so its name must not turn up in the JSON.
        /// </summary>
        private int _hidden = 5;

        public int Hidden => _hidden;
    }

    [Fact]
    public void Public_fields_and_properties_round_trip()
    {
        var entry = new ServerEntry { Name = "测试服", Port = 8080, Urls = ["http://a", "http://b"], Region = "CN" };

        var json = JsonUtility.ToJson(entry);
        var back = JsonUtility.FromJson<ServerEntry>(json);

        Assert.Contains("\"Name\":\"", json);
        Assert.DoesNotContain("_hidden", json);
        Assert.Equal(("测试服", 8080, "CN"), (back.Name, back.Port, back.Region));
        Assert.Equal(entry.Urls, back.Urls);
        // Comparing re-serialized text checks all members at once and does not depend on how the
        // literal input is spaced or escaped.
        Assert.Equal(json, JsonUtility.ToJson(JsonUtility.FromJson("{\"Name\":\"测试服\",\"Port\":8080,\"Urls\":[\"http://a\",\"http://b\"],\"Region\":\"CN\"}", typeof(ServerEntry))));
    }

    [Fact]
    public void Pretty_output_is_indented_and_reads_back_the_same()
    {
        var entry = new ServerEntry { Name = "a", Port = 1 };

        var pretty = JsonUtility.ToJson(entry, pretty: true);

        Assert.Contains('\n', pretty);
        Assert.DoesNotContain('\n', JsonUtility.ToJson(entry));
        Assert.Equal(JsonUtility.ToJson(entry), JsonUtility.ToJson(JsonUtility.FromJson<ServerEntry>(pretty)));
    }

    [Fact]
    public void The_runtime_type_is_written_and_null_gives_empty_text()
    {
        // Declared as object so that serializing by the static type would lose Port.
        object boxed = new ServerEntry { Port = 3 };

        Assert.Contains("\"Port\":3", JsonUtility.ToJson(boxed));
        Assert.Equal("", JsonUtility.ToJson(null));
    }

    [Fact]
    public void Malformed_json_throws() =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonUtility.FromJson<ServerEntry>("{\"Port\":"));
}
