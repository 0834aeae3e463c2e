/*
 * Tests what Logger writes to the core log at each level. The constructor points the static
 * CoreLog.listener at a list and turns debug mode on, each test logs and compares the list, and
 * Dispose resets the static state.
 */
namespace Core.Tests;

/// <summary>
/// Logger and CoreLog are static, and xUnit does not run classes of one collection in parallel with
/// each other.
/// </summary>
[Collection(AppFoldersCollection.Name)]
public sealed class LoggerTests : IDisposable
{
    readonly List<(LogLevel level, string message)> logged = new();
    /// <summary>
    /// Captured before a test can change the static setting, so that Dispose can put it back.
    /// </summary>
    readonly bool split = Logger.splitLongMessages;

    public LoggerTests()
    {
        CoreLog.listener = (level, message) => logged.Add((level, message));
        Logger.debugMode = true;
    }

    public void Dispose()
    {
        CoreLog.listener = null;
        Logger.debugMode = false;
        Logger.splitLongMessages = split;
    }

    [Fact]
    public void Nothing_is_written_while_debug_mode_is_off()
    {
        Logger.debugMode = false;

        Logger.Log("a");
        Logger.LogError("b");
        Logger.LogWarning("c");
        Logger.LogException(new InvalidOperationException("d"));

        Assert.Empty(logged);
    }

    [Fact]
    public void Each_value_stands_on_its_own_line_and_nulls_are_skipped()
    {
        Logger.Log("a", null, 5, 1.5f);

        // A line break follows each value, the last one included; the null leaves no blank line.
        Assert.Equal((LogLevel.Info, "a\n5\n1.5\n"), Assert.Single(logged));
    }

    [Fact]
    public void No_values_write_an_empty_message()
    {
        Logger.Log();
        Logger.Log(null, null);

        Assert.Equal(new[] { (LogLevel.Info, ""), (LogLevel.Info, "") }, logged);
    }

    [Fact]
    public void Errors_warnings_and_exceptions_go_out_at_their_level()
    {
        Logger.LogError("bad", 1);
        Logger.LogWarning("odd");
        Logger.LogException(new InvalidOperationException("boom"));
        Logger.LogAssertion("never");
        Logger.LogAssertion("{0}", 1);

        // Five calls give three entries, because neither assertion call writes anything.
        Assert.Equal(3, logged.Count);
        Assert.Equal((LogLevel.Error, "bad\n1\n"), logged[0]);
        Assert.Equal((LogLevel.Warning, "odd\n"), logged[1]);
        Assert.Equal(LogLevel.Exception, logged[2].level);
        Assert.Contains("boom", logged[2].message);
    }

    [Theory]
    [InlineData(true, 2499, new[] { 1000, 1000, 500 })]
    [InlineData(true, 999, new[] { 1000 })]
    [InlineData(true, 998, new[] { 999 })]
    [InlineData(false, 2499, new[] { 2500 })]
    public void Long_information_messages_are_cut_in_pieces_where_the_log_needs_it(bool splitting, int letters, int[] pieces)
    {
        Logger.splitLongMessages = splitting;
        var text = new string('x', letters);

        Logger.Log(text);
        Logger.LogError(text);

        // The line break counts: 2499 letters make 2500 characters, cut into 1000, 1000 and 500,
        // while 999 letters make exactly 1000 and stay whole. The error copy stays uncut in all
        // the cases.
        Assert.Equal(pieces, logged.Where(l => l.level == LogLevel.Info).Select(l => l.message.Length));
        Assert.Equal(text + "\n", string.Concat(logged.Where(l => l.level == LogLevel.Info).Select(l => l.message)));
        Assert.Equal(letters + 1, Assert.Single(logged, l => l.level == LogLevel.Error).message.Length);
    }
}
