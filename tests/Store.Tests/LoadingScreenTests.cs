/*
 * Checks the loading screen's fades, their continuations, the progress text and the dot animation.
 * The constructor builds one screen from the template on a fresh canvas, and the tests let host
 * time pass for slightly longer than a fade before looking at the result. The dot test calls
 * Animate with a chosen phase instead, so it needs no time to pass.
 */
using BookStore.Misc;
using BookStore.UI;
using Engine.UI;

namespace Store.Tests;

public sealed class LoadingScreenTests : StoreTest
{
    readonly LoadingScreen screen;

    public LoadingScreenTests()
    {
        var canvas = UiKit.NewObject("Canvas", null);
        canvas.AddComponent<Canvas>();
        screen = StorePopupTemplates.Loading(canvas.Transform, "LoadingScreen", UiKit.Accent, true);
    }

    [Fact]
    public void Show_fades_in_and_a_second_show_runs_its_continuation_at_once_without_stacking()
    {
        int first = 0, second = 0;
        screen.Show(() => first++);
        Assert.True(screen.SceneObject.ActiveSelf);
        // The object is active at once, but the continuation waits for the end of the fade-in.
        Assert.Equal(0, first);
        Host.RunFor(0.3f);
        Assert.Equal(1, first);
        Assert.Equal(1f, screen.canvasGroup!.Alpha);
        screen.Show(() => second++);
        Assert.Equal(1, second);
        // Two shows count as one, so the single Hide below is enough to bring the counter to 0.
        Assert.Equal(1, screen.visibleCounter);

        bool hidden = false;
        screen.Hide(() => hidden = true, 0.25f, 0f);
        Host.RunFor(0.3f);
        Assert.True(hidden);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Equal(0, screen.visibleCounter);
    }

    [Fact]
    public void Hide_during_the_fade_in_drops_its_continuation_and_hide_when_hidden_does_nothing()
    {
        bool shown = false, hiddenAgain = false;
        screen.Show(() => shown = true);
        // One step begins the fade-in without finishing it, so the hide interrupts it.
        Host.Step();
        screen.Hide(null, 0.25f, 0f);
        Host.RunFor(0.4f);
        Assert.False(shown);
        Assert.False(screen.SceneObject.ActiveSelf);
        screen.Hide(() => hiddenAgain = true, 0.25f, 0f);
        Host.RunFor(0.4f);
        Assert.False(hiddenAgain);
    }

    [Fact]
    public void Progress_text_shows_percent_and_is_switched_off_after_the_hide()
    {
        screen.ShowProgress();
        screen.SetProgress(42);
        Assert.Equal("42 %", screen.progress!.Text);
        screen.Show(null);
        Host.RunFor(0.3f);
        // The assertion runs inside the continuation: the text is still on at that point and is
        // switched off only afterwards.
        screen.Hide(() => Assert.True(screen.progress.SceneObject.ActiveSelf), 0.25f, 0f);
        Host.RunFor(0.3f);
        Assert.False(screen.progress.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Scale changes both figures, from alpha 1 and size 1.25 at phase 0 to 0.25 and 0.5 at phase
    /// 0.5. The two alpha types leave the size at 1.
    /// </summary>
    [Theory]
    [InlineData(AnimationType.Scale, 0f, 0, 1f, 1.25f)]
    [InlineData(AnimationType.Scale, 0.5f, 0, 0.25f, 0.5f)]
    [InlineData(AnimationType.Alpha, 0f, 0, 1f, 1f)]
    [InlineData(AnimationType.AlphaInOut, 0.3f, 0, 1f, 1f)]
    [InlineData(AnimationType.AlphaInOut, 0.8f, 0, 0f, 1f)]
    [InlineData(AnimationType.AlphaInOut, 0.45f, 1, 0.5f, 1f)]
    [InlineData(AnimationType.AlphaInOut, 0.55f, 1, 0f, 1f)]
    public void Dot_animation(AnimationType type, float f, int dot, float alpha, float scale)
    {
        screen.animationType = type;
        screen.Animate(f);
        Assert.Equal(alpha, screen.dots[dot].Color.a, 3);
        Assert.Equal(scale, screen.dots[dot].Transform.LocalScale.X, 3);
    }
}
