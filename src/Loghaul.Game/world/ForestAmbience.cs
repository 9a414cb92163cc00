using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Game.Audio.Clips;

namespace Loghaul.Game.World;

/// <summary>
/// The sound of the forest around a level: two looping sources heard the same everywhere, the daytime forest
/// (wind and birds) and the night-time one (a softer wind and crickets). The menu flow starts and stops both
/// with the level; this component only decides which of them is heard. A career level has the forest of its
/// own time of day from its first frame; a free ride crossfades between them as day and night change.
/// </summary>
public sealed class ForestAmbience : Behaviour
{
    public const string ObjectName = "ForestAmbience";

    /// <summary>Seconds a change between the day and the night forest takes.</summary>
    public const float CrossfadeSeconds = 4f;

    public AudioSource day = null!;
    public AudioSource night = null!;

    /// <summary>Volume of the forest at full strength.</summary>
    public float level = 1f;

    private float _night;
    private DayTimeMaster? _dayTime;
    private bool _wasPlaying;

    /// <summary>How far the forest has turned to night, from 0 (day) to 1 (night).</summary>
    public float nightBlend => _night;

    /// <summary>Builds the forest's sources on an object of their own (the cameras' sources are rebuilt by the music) and returns them.</summary>
    public static AudioSource[] Build()
    {
        var go = new SceneObject(ObjectName);
        var ambience = go.AddComponent<ForestAmbience>();
        ambience.day = MakeSource(go, SoundBank.ForestDay());
        ambience.night = MakeSource(go, SoundBank.ForestNight());
        ambience.Apply();
        return [ambience.day, ambience.night];
    }

    private static AudioSource MakeSource(SceneObject go, AudioClip clip) =>
        go.AddComponent<AudioSource>(s =>
        {
            s.playOnAwake = false;
            s.clip = clip;
            s.loop = true;
            s.spatialBlend = 0f;
            s.group = AudioGroup.Effects;
        });

    /// <summary>Whether the level being played, or the free ride at this moment, is at night.</summary>
    private bool NightNow()
    {
        var gm = GameMaster.instance;
        var data = DataContainer.instance;
        if (Alive(gm) && data != null && data.gameMode == DataContainer.GameModes.CAREER && gm.ls != null)
            return gm.ls.night;
        return Alive(_dayTime) && _dayTime!.nightNow;
    }

    public override void Start() => _dayTime = SceneObject.FindObjectOfType<DayTimeMaster>();

    public override void Update()
    {
        if (!Alive(day) || !Alive(night)) return;
        bool playing = day.isPlaying || night.isPlaying;
        float target = NightNow() ? 1f : 0f;
        // Sources just started by the menu flow take the right forest at once; while they play it changes slowly.
        _night = playing && _wasPlaying ? Mathf.MoveTowards(_night, target, Time.unscaledDeltaTime / CrossfadeSeconds) : target;
        _wasPlaying = playing;
        Apply();
    }

    /// <summary>Equal-power blend: the two forests are unrelated noise, so their powers add.</summary>
    private void Apply()
    {
        float d = level * MathF.Cos(0.5f * MathF.PI * _night), n = level * MathF.Sin(0.5f * MathF.PI * _night);
        if (day.volume != d) day.volume = d;
        if (night.volume != n) night.volume = n;
    }
}
