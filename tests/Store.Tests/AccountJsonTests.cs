/*
 * Pins down how ApiJson turns service text into Hashtable trees, writes such trees back as JSON
 * and blanks secrets before text is logged. Reading and writing are not symmetric: numbers come
 * back as floats whatever they were written from, and values JSON can't hold are written as null.
 * Malformed input gives null or false instead of an exception.
 */
using System.Collections;
using System.Numerics;
using BookStore.Api;

namespace Store.Tests;

public sealed class AccountJsonTests
{
    [Fact]
    public void Json_reads_into_the_data_tree_with_every_number_a_float()
    {
        var table = ApiJson.ParseObject("{\"id\": 15, \"ratio\": 0.5, \"big\": 1e40, \"list\": [1, \"a\", null, true], \"inner\": {\"ok\": false}, \"s\": \"\\u00e9\\\"\"}")!;
        Assert.Equal(15f, table["id"]);
        Assert.Equal(0.5f, table["ratio"]);
        // 1e40 is beyond the float maximum of about 3.4e38, so it reads as infinity and the parse
        // still succeeds.
        Assert.Equal(float.PositiveInfinity, table["big"]);
        Assert.Equal(new List<object?> { 1f, "a", null, true }, table["list"]);
        Assert.Equal(false, ((Hashtable)table["inner"]!)["ok"]);
        Assert.Equal("é\"", table["s"]);
        // Keys come back in document order, which a plain Hashtable would not promise.
        Assert.Equal(new[] { "id", "ratio", "big", "list", "inner", "s" }, table.Keys.Cast<string>());
        // GetInt converts the stored 15f, so callers need not know that numbers are floats.
        Assert.Equal(15, table.GetInt("id", 0));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html>500</html>")]
    [InlineData("[{\"a\": 1}]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\": 1")]
    [InlineData("{\"a\": 1} trailing")]
    [InlineData(null)]
    public void Anything_but_an_object_gives_no_table(string? text) => Assert.Null(ApiJson.ParseObject(text));

    [Fact]
    public void Deeply_nested_text_is_refused_rather_than_overflowing()
    {
        // 10000 opening brackets with as many closing ones are valid JSON, so depth alone must
        // cause the refusal; a real stack overflow would end the test process.
        string deep = string.Concat(Enumerable.Repeat("[", 10000)) + string.Concat(Enumerable.Repeat("]", 10000));
        Assert.False(ApiJson.TryParse(deep, out _));
    }

    public static TheoryData<object?, string> Written => new()
    {
        { null, "null" },
        { "Привет \"x\"", "\"Привет \\\"x\\\"\"" },
        { 745, "745" },
        { 1.5f, "1.5" },
        { float.NaN, "null" },
        { double.PositiveInfinity, "null" },
        { true, "true" },
        { new DateTime(2024, 3, 5, 14, 7, 9), "\"2024-03-05T14:07:09\"" },
        { new Vector3(1, 2, 3), "[1,2,3]" },
        { new Color32(1, 2, 3, 4), "[1,2,3,4]" },
        { new int[] { 1, 2 }, "[1,2]" },
        { new List<object?> { "a", null, new OrderedHashtable { ["k"] = 1 } }, "[\"a\",null,{\"k\":1}]" },
        { new OrderedHashtable { ["b"] = 1, ["a"] = new OrderedHashtable { ["c"] = false } }, "{\"b\":1,\"a\":{\"c\":false}}" },
    };

    /// <summary>
    /// NaN and infinity become null because JSON has no form for them, and a DateTime of
    /// unspecified kind is written without a zone suffix.
    /// </summary>
    [Theory]
    [MemberData(nameof(Written))]
    public void Data_tree_values_are_written_as_json(object? value, string json) => Assert.Equal(json, ApiJson.Write(value));

    /// <summary>
    /// Key names match regardless of case and spacing, an escaped quote does not end the secret
    /// early, and "password" as a value stays.
    /// </summary>
    [Theory]
    [InlineData("{\"email\":\"a@b.co\",\"password\":\"hunter2\"}", "{\"email\":\"a@b.co\",\"password\":\"***\"}")]
    [InlineData("{\"data\": {\"session_token\" : \"abc\\\"def\", \"user\": {}}}", "{\"data\": {\"session_token\" : \"***\", \"user\": {}}}")]
    [InlineData("{\"Password\":\"x\",\"note\":\"password\"}", "{\"Password\":\"***\",\"note\":\"password\"}")]
    [InlineData("plain text", "plain text")]
    [InlineData(null, "")]
    public void Secrets_are_blanked_in_logged_text(string? text, string logged) => Assert.Equal(logged, ApiJson.Redact(text));
}
