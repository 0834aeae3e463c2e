/*
 * Checks how a tuning sheet is read from JSON and how it behaves when a value or a whole sheet is
 * unusable. Good values come back typed through dotted keys; bad ones yield a neutral value, an
 * entry in the missing keys and a logged error. The failure tests attach a memory sink to the
 * static log and remove it in a finally block, so entries don't reach a sink from an earlier test.
 */
using Engine;

namespace Engine.Tests;

public class TuningSheetTests : EngineTest
{
    /// <summary>
    /// The comment and the trailing comma are deliberate input that the parser has to accept. The
    /// last two entries exist to be read as the wrong kind.
    /// </summary>
    const string Json = """
        {
          // comments are allowed
          "alert": { "card_size": [1100, 620], "title": { "size": 52 } },
          "fade": 0.25,
          "ink": "#2e293d",
          "shade": "#0d0a1f8c",
          "wrap": true,
          "name": "Panel",
          "row": [1, 2, 3],
          "bad_colour": "blue",
          "short": [1],
        }
        """;

    [Fact]
    public void Reads_nested_keys_and_every_value_kind()
    {
        var s = TuningSheet.FromJson(Json, "test");
        Assert.Equal(new Vector2(1100, 620), s.Vec2("alert.card_size"));
        Assert.Equal(52, s.Int("alert.title.size"));
        Assert.Equal(0.25f, s.Float("fade"));
        Assert.True(s.Bool("wrap"));
        Assert.Equal("Panel", s.Text("name"));
        Assert.Equal(new[] { 1f, 2f, 3f }, s.Floats("row"));
        Color32 ink = s.Color("ink");
        Assert.Equal(new Color32(0x2e, 0x29, 0x3d, 255), ink);
        Color32 shade = s.Color("shade");
        // Eight digits carry alpha in the last pair, here 8c; the six-digit colour above gets 255.
        Assert.Equal(0x8c, shade.a);
        Assert.Empty(s.MissingKeys);
    }

    [Theory]
    [InlineData("missing", "vec2")]
    [InlineData("alert", "float")]
    [InlineData("bad_colour", "colour")]
    [InlineData("short", "vec2")]
    [InlineData("name", "float")]
    public void Missing_or_mistyped_values_give_neutral_values_and_are_logged_once(string key, string kind)
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var s = TuningSheet.FromJson(Json, "test");
            // The value is read twice so that the single log entry expected below proves the
            // second failure stays silent.
            for (int i = 0; i < 2; i++)
            {
                switch (kind)
                {
                    case "vec2": Assert.Equal(Vector2.Zero, s.Vec2(key)); break;
                    case "float": Assert.Equal(0f, s.Float(key)); break;
                    default: Assert.Equal(Color.White, s.Color(key)); break;
                }
            }
            Assert.Contains(key, s.MissingKeys);
            // The space after the key stops a longer key that merely starts with it from matching.
            Assert.Single(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Tuning value " + key + " "));
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// The first input is a syntax error; the second is valid JSON whose root is an array, not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void Malformed_files_give_an_empty_sheet_with_an_error(string json)
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var s = TuningSheet.FromJson(json, "broken.json");
            Assert.Equal(0f, s.Float("fade"));
            Assert.True(sink.Contains(LogLevel.Error, "Tuning sheet broken.json"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("no-such-sheet")]
    public void Sheets_outside_the_folder_or_absent_are_empty(string name)
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // Neither name may throw: loading still returns a sheet, without the key, and logs an
            // error.
            Assert.False(TuningSheet.Load(name).Has("fade"));
            Assert.True(sink.Contains(LogLevel.Error, "Tuning sheet"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
