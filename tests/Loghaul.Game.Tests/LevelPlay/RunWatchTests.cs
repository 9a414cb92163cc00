/*
 * Checks what ends a run, and what must not, by stepping a headless game. Each test builds its
 * levels, starts a run, provokes an event (a crash, a changed speed or pose, or passing time),
 * advances the clock and reads the state, counters, jingle or advert. A fatal crash or roll-over
 * passes through two states: Pause at once while the explosion shows, then Lose about 0.7 s later,
 * so the length of a wait decides which of them an assertion sees. The free-ride tests cover when
 * an advert may interrupt and how it holds the game still.
 */
using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using static Assets.Source.DataControl.GameData.DataContainer;
using static Loghaul.Game.Tests.LevelPlay.LevelFixture;
using GameState = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.LevelPlay;

/// <summary>The watch over a run: crashes, falls, roll-overs and the time limit.</summary>
public class RunWatchTests : LevelPlayTest
{
    /// <summary>
    /// The two gaps bracket the cool-down: a second crash 0.5 s after the first is dropped, and one
    /// after 1.04 s counts. The last HUD call must show the same number as the counter. The limit
    /// of 10 keeps either outcome from ending the run.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(1.04f, 2)]
    public void A_crash_during_the_cool_down_is_ignored(float gap, int counted)
    {
        var f = Build(Level(crashes: true, crashCount: 10));
        f.Start();

        f.master.AddCrash();
        Run(gap);
        f.master.AddCrash();

        Assert.Equal(counted, f.master.crashCounter);
        Assert.Equal($"crashes {counted} / 10", f.hud.calls[^1]);
    }

    [Fact]
    public void The_crash_at_the_limit_destroys_the_truck_and_loses_the_level_0_7_s_later()
    {
        var f = Build(Level(crashes: true, crashCount: 3));
        f.Start();

        // The waits of 1.1 s outlast the cool-down, so both crashes count and leave the run one
        // short of its limit of 3.
        for (int i = 0; i < 2; i++) { f.master.AddCrash(); Run(1.1f); }
        Assert.Equal(GameState.Play, State);
        f.master.AddCrash();

        Assert.Equal(GameState.Pause, State);
        Assert.True(f.master.explosionGO!.activeSelf);
        Assert.DoesNotContain(GameState.Pause, f.events); // the explosion's pause is silent
        // Together the two waits bracket the 0.7 s explosion: still paused at 0.6 s, lost by 0.8
        // s.
        Run(0.6f);
        Assert.Equal(GameState.Pause, State);
        Run(0.2f);
        Assert.Equal(GameState.Lose, State);
    }

    /// <summary>
    /// The speed limit is exclusive: a crash at exactly 50 only counts, while 50.1 destroys the
    /// truck although 9 more crashes would be allowed.
    /// </summary>
    [Theory]
    [InlineData(50f, GameState.Play)]
    [InlineData(50.1f, GameState.Pause)]
    public void A_crash_above_the_speed_limit_is_fatal(float speed, GameState after)
    {
        var f = Build(Level(crashes: true, crashCount: 10));
        f.Start();
        f.truck.speed = speed;

        f.master.AddCrash();

        Assert.Equal(after, State);
    }

    /// <summary>
    /// The fatal drop lies between 0.1 and 0.2 units, measured from the last sampled height rather
    /// than from the spawn point.
    /// </summary>
    [Theory]
    [InlineData(0.1f, GameState.Play)]
    [InlineData(0.2f, GameState.Pause)]
    public void A_truck_that_fell_since_the_last_height_sample_explodes_on_its_first_crash(float drop, GameState after)
    {
        var f = Build(Level(crashes: true, crashCount: 10));
        f.Start();
        Run(0.3f); // a height sample was taken at the start height
        var truck = f.master.playerCarGO.transform;
        // The truck is moved and crashed without a frame in between, so no new height sample can
        // hide the drop.
        truck.position -= new Vector3(0f, drop, 0f);

        f.master.AddCrash();

        Assert.Equal(after, State);
    }

    /// <summary>
    /// The first run samples heights near 60 at spawn point 1 and the second starts at spawn point
    /// 3. A sample kept across the runs would make the change of spawn point look like a fall, and
    /// the first crash would be fatal.
    /// </summary>
    [Fact]
    public void A_crash_just_after_the_start_is_not_taken_for_a_fall_from_the_last_runs_height()
    {
        var f = Build(Level(start: 1, crashes: true, crashCount: 10), Level(start: 3, crashes: true, crashCount: 10));
        f.master.spawnPoints[0].position = new Vector3(0f, 60f, 0f);
        f.Start();
        Run(0.5f); // heights sampled up on the hill
        f.master.ChangeGameState(GameState.Lose);

        f.Start(level: 1);
        f.master.AddCrash();

        Assert.Equal(GameState.Play, State);
    }

    [Fact]
    public void Without_crash_counting_nothing_counts_but_a_roll_over_still_destroys_the_truck()
    {
        var f = Build(Level(crashes: false, crashCount: 1));
        f.Start();
        // At 80 the truck is above the fatal crash speed of 50, so this also shows that the speed
        // rule is off when crashes are not counted.
        f.truck.speed = 80f;

        f.master.AddCrash();
        Assert.Equal((0, GameState.Play), (f.master.crashCounter, State));

        f.master.playerCarGO.transform.rotation = Euler.ToQuaternion(0f, 0f, 90f);
        // Long enough for the watch to notice the roll and for the 0.7 s explosion to end in a
        // loss.
        Run(0.8f);
        Assert.Equal(GameState.Lose, State);
    }

    /// <summary>
    /// Both bounds are exclusive: 60 and 300 degrees leave the truck alone, 61 and 299 destroy it.
    /// A roll of 300 is the same as leaning 60 to the other side, so the range is symmetric.
    /// </summary>
    [Theory]
    [InlineData(60f, GameModes.CAREER, false)]
    [InlineData(61f, GameModes.CAREER, true)]
    [InlineData(299f, GameModes.CAREER, true)]
    [InlineData(300f, GameModes.CAREER, false)]
    [InlineData(61f, GameModes.FREERIDE, false)]
    [InlineData(180f, GameModes.FREERIDE, false)]
    public void The_roll_over_watch_fires_between_60_and_300_degrees_in_career_only(float roll, GameModes mode, bool explodes)
    {
        var f = Build(Level());
        f.Start(mode);

        // The heading of 30 degrees shows that the roll is judged apart from the direction the
        // truck faces.
        f.master.playerCarGO.transform.rotation = Euler.ToQuaternion(0f, 30f, roll);
        // Kept far below the 0.7 s explosion, so a destroyed truck is still seen in Pause and not
        // yet in Lose.
        Run(0.04f);

        Assert.Equal(explodes ? GameState.Pause : GameState.Play, State);
        Assert.Equal(explodes, f.master.explosionGO!.activeSelf);
    }

    [Fact]
    public void A_second_fatal_event_during_the_explosion_starts_nothing()
    {
        var f = Build(Level(crashes: true, crashCount: 1));
        f.Start();

        f.master.AddCrash();
        // After 1.1 s both the cool-down and the explosion are over, so the cool-down cannot be
        // what drops the next crash. The loss has been raised by then, and neither that crash nor
        // the roll may raise another.
        Run(1.1f);
        f.master.AddCrash();
        f.master.playerCarGO.transform.rotation = Euler.ToQuaternion(0f, 0f, 120f);
        Run(2f);

        Assert.Equal(1, f.events.Count(e => e == GameState.Lose));
        Assert.Equal("failed", f.jingle);
    }

    [Fact]
    public void An_explosion_whose_run_was_left_does_not_lose_it_afterwards()
    {
        var f = Build(Level(crashes: true, crashCount: 1));
        f.Start();
        f.master.AddCrash();

        f.master.ChangeGameState(GameState.LevelsMenu);
        // Runs past the 0.7 s at which the explosion would have lost the run. A missing jingle
        // shows that no loss happened in passing, not just that the menu is the final state.
        Run(1f);

        Assert.Equal(GameState.LevelsMenu, State);
        Assert.Null(f.jingle);
    }

    [Fact]
    public void The_time_limit_loses_on_the_first_frame_below_zero_and_stops_time()
    {
        var f = Build(Level(timeLimit: 2));
        f.Start();
        Assert.True(f.master.countTime);

        Assert.True(HeadlessHost.RunUntil(() => State != GameState.Play, 200));

        Assert.Equal(GameState.Lose, State);
        // The timer may overshoot zero by at most one frame of 0.02 s; the extra 0.001 allows for
        // float rounding.
        Assert.InRange(f.master.timer, -0.021f, 0f);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void At_time_scale_zero_no_timer_counts_and_no_free_ride_advert_or_refill_happens()
    {
        var f = Build(Level(timeLimit: 5));
        f.Start();
        Time.timeScale = 0f;
        float before = f.master.timer;

        Run(30f);

        Assert.Equal(before, f.master.timer);
        Assert.Equal(GameState.Play, State);

        f.Start(GameModes.FREERIDE);
        int ads = f.interstitials;
        Time.timeScale = 0f;
        // 400 s is well past the 240 s advert interval, so an advert clock that ignored the time
        // scale would show one here.
        HeadlessHost.RunSeconds(400f, 0.1f);
        Assert.Equal(ads, f.interstitials);
    }

    [Fact]
    public void Free_ride_shows_an_interstitial_every_240_s_of_play_at_the_first_quiet_moment_and_holds_the_game_while_it_is_up()
    {
        var f = Build(Level());
        // With the closer off, an advert stays up until the test closes it, which lets the test
        // look at the game behind it.
        f.closer.on = false;
        f.Start(GameModes.FREERIDE);
        f.truck.speed = 30f;

        HeadlessHost.RunSeconds(239f, 0.1f);
        Assert.False(advertUp);
        HeadlessHost.RunSeconds(60f, 0.1f);
        Assert.False(advertUp); // due, but the truck is on the move

        f.truck.speed = 0.5f;
        // A speed of 0.5 counts as standing, but the truck must stand for AdvertRestSeconds first.
        // The two waits stop 0.2 s short of that and then go 0.1 s beyond it.
        HeadlessHost.RunSeconds(GameMaster.AdvertRestSeconds - 0.2f, 0.1f);
        Assert.False(advertUp);
        HeadlessHost.RunSeconds(0.3f, 0.1f);
        Assert.True(advertUp);
        Assert.Equal(0f, Time.timeScale);
        float shownAt = Time.time;
        HeadlessHost.RunSeconds(20f, 0.1f);
        Assert.Equal(shownAt, Time.time); // the game holds still behind the advert
        Assert.Equal(0, f.interstitials);

        // An interstitial is counted when it closes, not when it appears: the count was still 0
        // while this one was up. Closing it also sets the time scale back to 1.
        OrvelAdsManager.Instance!.houseAd!.Close();
        HeadlessHost.RunFrames(2);
        Assert.Equal((1, 1f, GameState.Play), (f.interstitials, Time.timeScale, State));

        // The next one is due 240 s of play later, and comes at once if the truck stands then.
        HeadlessHost.RunSeconds(239f, 0.1f);
        Assert.False(advertUp);
        HeadlessHost.RunSeconds(1.2f, 0.1f);
        Assert.True(advertUp);
    }

    [Fact]
    public void A_due_free_ride_advert_waits_while_the_crane_moves()
    {
        var f = Build(Level());
        f.closer.on = false;
        // The clip loops so that the source still plays after 300 s. The crane panel must be
        // active too, because the game stops this sound when the panel is hidden, and the advert
        // would then no longer be held back.
        var hydraulic = f.master.sceneObject.AddComponent<AudioSource>(s => { s.clip = f.failedClip; s.loop = true; });
        f.master.playerHydraulic = hydraulic;
        f.hud.cranePanelActive = true;
        f.Start(GameModes.FREERIDE);
        hydraulic.Play();

        HeadlessHost.RunSeconds(300f, 0.1f);
        Assert.False(advertUp);
        hydraulic.Stop();
        HeadlessHost.RunSeconds(1.2f, 0.1f);
        Assert.True(advertUp);
    }

    public static TheoryData<string, GameMaster.LoseReason> Losses => new()
    {
        { "time runs out", GameMaster.LoseReason.TimeUp },
        { "the crash at the limit", GameMaster.LoseReason.TooManyCrashes },
        { "a crash too fast", GameMaster.LoseReason.HardCrash },
        { "a crash after a fall", GameMaster.LoseReason.Fall },
        { "the truck rolls over", GameMaster.LoseReason.RolledOver },
        { "the cargo falls off", GameMaster.LoseReason.CargoLost },
    };

    /// <summary>
    /// Each row provokes one kind of loss, and the switch below turns its text into the event. The
    /// reason must outlast the change to Lose and be cleared by the next start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Losses))]
    public void A_lost_run_knows_what_ended_it_and_the_next_run_starts_without_a_reason(string how, GameMaster.LoseReason reason)
    {
        // Only the limit case gets a limit of 1. With 10 in the other rows, a single crash cannot
        // reach the limit and give the wrong reason.
        var f = Build(Level(crashes: true, crashCount: how == "the crash at the limit" ? 1 : 10, timeLimit: 30, cargo: true));
        f.Start();
        // Lets a height be sampled before the fall case drops the truck by 1 unit, which is more
        // than the fatal 0.2.
        Run(1.5f);
        var truck = f.master.playerCarGO.transform;
        switch (how)
        {
            case "time runs out": Run(30f); break;
            case "a crash too fast": f.truck.speed = 80f; f.master.AddCrash(); break;
            case "a crash after a fall": truck.position -= new Vector3(0f, 1f, 0f); f.master.AddCrash(); break;
            case "the truck rolls over": truck.rotation = Euler.ToQuaternion(0f, 0f, 120f); break;
            case "the cargo falls off": f.master.CargoLost(); break;
            default: f.master.AddCrash(); break;
        }
        // Covers the 0.7 s explosion in the cases that have one, so every row has reached Lose.
        Run(1f);
        Assert.Equal(GameState.Lose, State);
        Assert.Equal(reason, f.master.loseReason);

        f.truck.speed = 0f;
        f.Start();
        Assert.Equal(GameMaster.LoseReason.None, f.master.loseReason);
    }

    [Fact]
    public void A_stopped_engine_is_started_in_play()
    {
        var f = Build(Level());
        f.Start();
        f.truck.engineRunning = false;

        Run(0.04f);

        Assert.True(f.truck.engineRunning);
    }

    /// <summary>
    /// The source loops, so it cannot end by itself within 0.1 s: a silent source means the game
    /// stopped it.
    /// </summary>
    [Theory]
    [InlineData(GameState.Play, true, true)]
    [InlineData(GameState.Play, false, false)]
    [InlineData(GameState.Pause, true, false)]
    public void The_hydraulics_sound_stops_outside_play_or_when_the_crane_panel_is_hidden(GameState state, bool panel, bool playing)
    {
        var f = Build(Level());
        f.Start();
        var hydraulic = f.master.playerCarGO.AddComponent<AudioSource>(s =>
        {
            s.clip = new AudioClip("hydraulics", new float[22050], 22050);
            s.loop = true;
            s.playOnAwake = false;
        });
        f.master.playerHydraulic = hydraulic;
        f.hud.cranePanelActive = panel;
        f.master.ChangeGameState(state);

        // Played only after the state change, so the stop has to come from the watch that runs
        // each frame and not from the change itself.
        hydraulic.Play();
        Run(0.1f);

        Assert.Equal(playing, hydraulic.isPlaying);
    }
}
