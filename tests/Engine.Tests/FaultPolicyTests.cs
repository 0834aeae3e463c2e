using Engine.Audio;

namespace Engine.Tests;

/// <summary>The test host fails a test on a caught exception the test did not declare.</summary>
public class FaultPolicyTests
{
    sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom in a frame");
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("same type", false)]
    [InlineData("same type and text", false)]
    [InlineData("other text", true)]
    [InlineData("other type", true)]
    public void A_caught_exception_fails_the_host_unless_declared(string declared, bool fails)
    {
        Log.ConsoleEnabled = false;
        var host = new HeadlessHost();
        switch (declared)
        {
            case "same type": host.ExpectFault<InvalidOperationException>(); break;
            case "same type and text": host.ExpectFault<InvalidOperationException>("boom"); break;
            case "other text": host.ExpectFault<InvalidOperationException>("other"); break;
            case "other type": host.ExpectFault<ArgumentException>(); break;
        }
        new SceneObject("bad").AddComponent<Thrower>();
        host.Step();
        host.Step();
        Assert.Equal(2, host.CaughtFaults.Count);
        var thrown = Record.Exception(host.Dispose);
        if (fails)
        {
            var failure = Assert.IsType<UnexpectedFaultsException>(thrown);
            Assert.Contains("boom in a frame", failure.Message);
        }
        else Assert.Null(thrown);
        Assert.Null(Faults.Handler);
    }

    [Fact]
    public void Routines_tweens_and_hooks_report_through_the_one_handler()
    {
        Log.ConsoleEnabled = false;
        var host = new HeadlessHost();
        host.ExpectFault((_, _) => true);
        EngineRuntime.PreFrame += () => throw new InvalidOperationException("hook");
        var owner = new SceneObject("o").AddComponent<Probe>();
        owner.StartRoutine(Failing());
        host.Step();
        var contexts = host.CaughtFaults.Select(f => f.exception.Message).ToArray();
        Assert.Contains("hook", contexts);
        Assert.Contains("routine", contexts);
        host.Dispose();

        static System.Collections.IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine");
        }
    }

    [Fact]
    public void Without_a_test_host_a_fault_is_only_logged()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Assert.Null(Faults.Handler);
            Faults.Report("Somewhere", new InvalidOperationException("logged"));
            Assert.True(sink.Contains(LogLevel.Exception, "logged"));
        }
        finally { Log.RemoveSink(sink); }
    }
    sealed class BrokenReader : ISampleReader
    {
        public int Read(Span<float> buffer) => throw new InvalidOperationException("decoder bug");
        public void Seek(long frame) { }
        public void Dispose() { }
    }

    [Fact]
    public void A_sound_that_fails_on_the_mixer_thread_is_logged_and_reported_on_the_main_thread()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var host = new HeadlessHost();
            var clip = SoundClip.FromReaders("broken", 48_000, 1, 48_000, () => new BrokenReader());
            var playback = AudioSystem.PlayOnce(clip);
            Assert.NotNull(playback);
            AudioSystem.Mixer.Render(new float[1024]);
            Assert.Empty(host.CaughtFaults); // nothing reaches the handler off the main thread
            host.Step();
            Assert.True(sink.Contains(LogLevel.Error, "Sound broken stopped: decoder bug"));
            var fault = Assert.Single(host.CaughtFaults);
            Assert.Equal("decoder bug", fault.exception.Message);
            Assert.Throws<UnexpectedFaultsException>(host.Dispose);
        }
        finally { Log.RemoveSink(sink); }
    }
}
