namespace Engine.Tests;

public class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(stepSeconds: 0.25);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_linear_tween_moves_with_the_frame_clock_then_completes_at_the_end_value()
    {
        float value = 2f;
        var seen = new List<float>();
        bool completed = false;
        var tween = _host.Engine.Tweens.To(() => value, v => value = v, 4f, 1f)
            .OnUpdate(() => seen.Add(value))
            .OnComplete(() => completed = true);

        value = 0f; // the start is read on the first step, not at creation
        _host.Step(6);

        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, seen);
        Assert.True(completed);
        Assert.False(tween.IsActive);
        Assert.Equal(0, _host.Engine.Tweens.RunningCount);
    }

    [Fact]
    public void A_killed_tween_stops_where_it_is_and_never_calls_back_again()
    {
        float value = 0f;
        int updates = 0;
        bool completed = false;
        var tween = _host.Engine.Tweens.To(() => value, v => value = v, 1f, 1f)
            .OnUpdate(() => updates++)
            .OnComplete(() => completed = true);
        _host.Step();
        tween.Kill();
        _host.Step(8);
        Assert.Equal(0.25f, value);
        Assert.Equal(1, updates);
        Assert.False(completed);
        Assert.False(tween.IsComplete);

        // Killed from its own update callback, and replaced by a new tween there, as a progress bar does.
        FloatTween? current = null;
        int firstUpdates = 0;
        current = _host.Engine.Tweens.To(() => value, v => value = v, 0f, 1f).OnUpdate(() =>
        {
            firstUpdates++;
            current!.Kill();
            current = _host.Engine.Tweens.To(() => value, v => value = v, 1f, 0.5f);
        });
        _host.Step(4);
        Assert.Equal(1, firstUpdates);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void A_tween_linked_to_a_component_dies_with_it()
    {
        var page = new SceneObject("Page").AddComponent<Probe>();
        float value = 0f;
        int updates = 0;
        var tween = _host.Engine.Tweens.To(() => value, v => value = v, 1f, 1f).LinkTo(page).OnUpdate(() => updates++);
        _host.Step();
        page.SceneObject.Destroy();
        _host.Step(6);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.Equal(2, updates); // the frame of the destroy request still runs, the destruction lands at its end
    }

    [Theory]
    // time scale, unscaled?, value after 2 frames of 0.25 s (tween 0 -> 1 over 1 s)
    [InlineData(1f, false, 0.5f)]
    [InlineData(0.5f, false, 0.25f)]
    [InlineData(0f, false, 0f)]      // paused: a scaled tween stands still
    [InlineData(0f, true, 0.5f)]     // ... and an unscaled one moves on (a loading bar, a dialog's fade)
    [InlineData(4f, true, 0.5f)]
    public void A_tween_runs_on_scaled_time_or_on_unscaled_time(float timeScale, bool unscaled, float expected)
    {
        float value = 0;
        _host.Engine.Time.TimeScale = timeScale;
        var tween = _host.Engine.Tweens.To(() => value, v => value = v, 1f, 1f, unscaledTime: unscaled);
        Assert.Equal(unscaled, tween.UnscaledTime);
        _host.Step(2);
        Assert.Equal(expected, value, 4);
    }
}
