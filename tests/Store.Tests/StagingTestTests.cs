using DevScenes;

namespace Store.Tests;

/// <summary>The account API test scene against the local content service: each button is one call, seen by the service and in the log.</summary>
public sealed class StagingTestTests : ServiceTest
{
    [Fact]
    public void Each_button_reaches_the_service_and_its_reply_reaches_the_log()
    {
        string? address = null;
        StagingTest test = null!;
        Scenes.Register(StagingTestScene.Name, s => test = StagingTestScene.Build(s, STORE_ID, () => address));
        Scenes.Load(StagingTestScene.Name);
        RunFor(0.2);
        // the scene waits for the service's address before it registers the device
        Assert.False(test.IsStarted);
        Assert.Equal(0, Server.Accounts.Count("sessions"));
        Assert.True(Logger.debugMode);

        // a button pressed before the registration has finished waits for the session
        address = Server.ApiUrl;
        test.PostStrUserData();
        RunUntil(() => test.IsStarted && test.accountManager!.userPreferences.IsAuthorized);
        test.PostIntUserData();
        test.PostJsonUserData();
        RunUntil(() => Server.Accounts.Count("user_data") == 3);

        test.PutUserData();
        RunUntil(() => LogSink.Entries.Count(e => e.Message.Contains("\"strData_2\"", StringComparison.Ordinal)) >= 1);
        test.GetUserData();
        test.GetAllUserData();
        RunUntil(() => LogSink.Entries.Count(e => e.Message.StartsWith("Result Get", StringComparison.Ordinal)) >= 2);
        Assert.Contains(LogSink.Entries, e => e.Message.Contains("651", StringComparison.Ordinal) && e.Message.Contains("strData_2", StringComparison.Ordinal));
        Assert.Contains(LogSink.Entries, e => e.Message.Contains("stringData", StringComparison.Ordinal) && e.Message.Contains("intData2", StringComparison.Ordinal));

        // deleted, then asked for again: the service's "not found" goes to the log only
        test.DeleteUserData();
        RunUntil(() => Server.Accounts.Count("user_data") == 3);
        test.GetUserData();
        RunUntil(() => LogSink.Entries.Any(e => e.Message.StartsWith("Result Get | 404", StringComparison.Ordinal)));
        Assert.DoesNotContain(LogSink.Entries, e => e.Level >= LogLevel.Error);
    }
}
