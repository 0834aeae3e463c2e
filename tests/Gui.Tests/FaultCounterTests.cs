/*
 * Raises one fault through the engine's handler and checks both ends of the chain: the installed
 * counter goes up and writes a prefixed line, and the runner's log check throws on that line but
 * accepts an ordinary one.
 */
using Xunit;

namespace Gui.Tests;

/// <summary>Shares the process-wide fault handler with the other in-process host tests, so it runs alone.</summary>
[Collection("render window")]
public class FaultCounterTests
{
    [Fact]
    public void The_app_writes_a_line_for_each_fault_and_the_runner_fails_on_it()
    {
        var before = Console.Error;
        var written = new StringWriter();
        var handler = Engine.Faults.Handler;
        try
        {
            Console.SetError(written);
            App.FaultCounter.Install();
            // The count belongs to the whole process, so only its growth by one is checked.
            int count = App.FaultCounter.Count;
            Engine.Faults.Notify("Drawing a page", new InvalidOperationException("broken"));
            Assert.Equal(count + 1, App.FaultCounter.Count);
            var lines = written.ToString().Split('\n');
            Assert.Contains(lines, l => l.StartsWith(App.FaultCounter.LinePrefix) && l.Contains("Drawing a page: InvalidOperationException: broken"));
            Assert.Throws<Xunit.Sdk.XunitException>(() => AppRunner.AssertNoFaults(lines));
            AppRunner.AssertNoFaults(new[] { "Store: showing the menu" });
        }
        finally
        {
            // Both are process-wide and would otherwise leak into later tests.
            Console.SetError(before);
            Engine.Faults.Handler = handler;
        }
    }
}
