/*
 * Checks how game time drives fixed steps, routines and delayed calls, frame by frame. Clock is a
 * behaviour that writes a label to its event list whenever a wait ends or a delayed call arrives,
 * so the tests compare order as well as timing. Run advances frames of 0.02 s, and the theory on
 * wait lengths picks its own frame time. Starting a routine runs it at once to its first wait; the
 * rest needs frames.
 */
using System.Collections;

namespace Loghaul.Engine.Tests;

public class TimeTests : EngineTest
{
    internal sealed class Clock : Behaviour
    {
        public readonly List<string> events = [];
        public int steps;

        public IEnumerator Wait(float seconds, string label)
        {
            yield return new WaitForSeconds(seconds);
            events.Add(label);
        }

        /// <summary>
        /// Passes through each kind of wait in turn: next frame, next fixed step, end of frame, and
        /// a nested routine that has to finish before this one goes on.
        /// </summary>
        public IEnumerator Frames()
        {
            events.Add("f0");
            yield return null;
            events.Add("f1");
            yield return WaitForNextStep.Instance;
            events.Add("step");
            yield return WaitForEndOfFrame.Instance;
            events.Add("end");
            yield return Wait(0.05f, "nested");
            events.Add("after-nested");
        }

        /// <summary>
        /// Called by name through Invoke, so it needs to stay a method that takes no arguments.
        /// </summary>
        public void Ping() => events.Add("ping");
        public override void FixedUpdate() => steps++;
    }

    private static void Run(int frames) => HeadlessHost.RunFrames(frames, 0.02f);

    [Fact]
    public void Waits_calls_and_steps_freeze_at_time_scale_zero_and_go_on_at_one()
    {
        var c = new SceneObject("clock").AddComponent<Clock>();
        c.StartRoutine(c.Wait(0.1f, "routine"));
        c.Invoke(nameof(Clock.Ping), 0.1f);
        // 2 of the 5 frames that 0.1 s takes pass before the pause. The 4 after it complete the
        // wait only if the time before the pause still counts.
        Run(2);
        Time.timeScale = 0f;
        int stepsAtPause = c.steps;
        Run(50);
        Assert.Empty(c.events);
        Assert.Equal(stepsAtPause, c.steps);
        // Unscaled time runs on through the pause: 52 frames x 0.02 s = 1.04 s.
        Assert.True(Time.unscaledTime > 1f);

        Time.timeScale = 1f;
        Run(4);
        // Both end on the same frame, and routines resume before delayed calls are made.
        Assert.Equal(new[] { "routine", "ping" }, c.events);
        Assert.True(c.steps > stepsAtPause);
    }

    [Fact]
    public void Stopping_all_routines_leaves_delayed_calls()
    {
        var c = new SceneObject("clock").AddComponent<Clock>();
        c.StartRoutine(c.Wait(0.1f, "routine"));
        c.Invoke(nameof(Clock.Ping), 0.1f);
        c.StopAllRoutines();
        Run(10);
        Assert.Equal(new[] { "ping" }, c.events);
    }

    [Fact]
    public void Routines_stop_with_their_object_and_unknown_calls_are_logged()
    {
        var c = new SceneObject("clock").AddComponent<Clock>();
        c.StartRoutine(c.Wait(0.1f, "routine"));
        c.sceneObject.SetActive(false);
        // Switching the object back on does not revive the routine; deactivation ended it for
        // good.
        c.sceneObject.SetActive(true);
        // Capture starts before Invoke so that the warning is caught whether it is logged at the
        // call or when the delay runs out.
        using var log = EngineLog.Capture();
        c.Invoke("NoSuchOperation", 0f);
        Run(10);
        Assert.Empty(c.events);
        Assert.True(log.Contains(LogLevel.Warning, "NoSuchOperation"));
    }

    [Fact]
    public void Routines_resume_at_each_kind_of_wait_in_frame_order()
    {
        var c = new SceneObject("clock").AddComponent<Clock>();
        c.StartRoutine(c.Frames());
        Assert.Equal(new[] { "f0" }, c.events); // runs at once up to its first wait
        Run(1);
        // The routine resumes from null after this frame's fixed step, so its wait for a step
        // lasts into the next frame. There the step and the end of the frame both come, in that
        // order.
        Assert.Equal(new[] { "f0", "f1" }, c.events);
        Run(1);
        Assert.Equal(new[] { "f0", "f1", "step", "end" }, c.events);
        Run(4);
        Assert.Equal(new[] { "f0", "f1", "step", "end", "nested", "after-nested" }, c.events);
    }

    /// <summary>
    /// Frames are the length times the rate, rounded up: 0.03 s at 50 is 1.5, so 2, and 0.02 s at
    /// 60 is 1.2, so 2. The long rows catch a clock whose float rounding adds up until a wait ends
    /// a frame early or late.
    /// </summary>
    [Theory]
    [InlineData(50, 0.02f, 1)]
    [InlineData(50, 0.2f, 10)]
    [InlineData(50, 0.7f, 35)]
    [InlineData(50, 12f, 600)]
    [InlineData(50, 0.03f, 2)]   // not a whole number of frames: the first frame after it
    [InlineData(60, 0.2f, 12)]
    [InlineData(60, 0.7f, 42)]
    [InlineData(60, 12f, 720)]
    [InlineData(60, 0.02f, 2)]
    public void A_wait_or_delayed_call_ends_on_the_first_frame_at_or_after_its_length(int fps, float seconds, int frames)
    {
        var c = new SceneObject("clock").AddComponent<Clock>();
        c.StartRoutine(c.Wait(seconds, "routine"));
        c.Invoke(nameof(Clock.Ping), seconds);
        float frameTime = 1f / fps;

        // One frame short of the end nothing may have happened. With a single frame this runs
        // none.
        HeadlessHost.RunFrames(frames - 1, frameTime);
        Assert.Empty(c.events);
        HeadlessHost.RunFrames(1, frameTime);
        Assert.Equal(new[] { "routine", "ping" }, c.events);
    }

    [Fact]
    public void A_long_stall_runs_a_bounded_number_of_steps()
    {
        var c = new SceneObject("clock").AddComponent<Clock>();
        GameLoop.Frame(5f);
        Assert.InRange(c.steps, 1, GameLoop.MaxStepsPerFrame);
        // The 5 s frame is cut to the maximum delta time, which also keeps the number of fixed
        // steps within bounds.
        Assert.Equal(Time.MaximumDeltaTime, Time.deltaTime, 5);
    }
}
