using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using static Assets.Source.DataControl.GameData.DataContainer;
using static Loghaul.Game.Tests.LevelPlay.LevelFixture;
using GameState = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.LevelPlay;

/// <summary>The watch over a run: crashes, falls, roll-overs and the time limit.</summary>
public class RunWatchTests : LevelPlayTest
{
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

        for (int i = 0; i < 2; i++) { f.master.AddCrash(); Run(1.1f); }
        Assert.Equal(GameState.Play, State);
        f.master.AddCrash();

        Assert.Equal(GameState.Pause, State);
        Assert.True(f.master.explosionGO!.activeSelf);
        Assert.DoesNotContain(GameState.Pause, f.events); // the explosion's pause is silent
        Run(0.6f);
        Assert.Equal(GameState.Pause, State);
        Run(0.2f);
        Assert.Equal(GameState.Lose, State);
    }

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

    [Theory]
    [InlineData(0.1f, GameState.Play)]
    [InlineData(0.2f, GameState.Pause)]
    public void A_truck_that_fell_since_the_last_height_sample_explodes_on_its_first_crash(float drop, GameState after)
    {
        var f = Build(Level(crashes: true, crashCount: 10));
        f.Start();
        Run(0.3f); // a height sample was taken at the start height
        var truck = f.master.playerCarGO.transform;
        truck.position -= new Vector3(0f, drop, 0f);

        f.master.AddCrash();

        Assert.Equal(after, State);
    }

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
        f.truck.speed = 80f;

        f.master.AddCrash();
        Assert.Equal((0, GameState.Play), (f.master.crashCounter, State));

        f.master.playerCarGO.transform.rotation = Euler.ToQuaternion(0f, 0f, 90f);
        Run(0.8f);
        Assert.Equal(GameState.Lose, State);
    }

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

        f.master.playerCarGO.transform.rotation = Euler.ToQuaternion(0f, 30f, roll);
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
        HeadlessHost.RunSeconds(400f, 0.1f);
        Assert.Equal(ads, f.interstitials);
    }

    [Fact]
    public void Free_ride_shows_an_interstitial_every_240_s_of_play()
    {
        var f = Build(Level());
        f.Start(GameModes.FREERIDE);

        HeadlessHost.RunSeconds(239f, 0.1f);
        Assert.Equal(0, f.interstitials);
        HeadlessHost.RunSeconds(2f, 0.1f);
        Assert.Equal(1, f.interstitials);
        HeadlessHost.RunSeconds(240f, 0.1f);
        Assert.Equal(2, f.interstitials);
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

        hydraulic.Play();
        Run(0.1f);

        Assert.Equal(playing, hydraulic.isPlaying);
    }
}
