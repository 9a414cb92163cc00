using Assets.Source.Utilities;
using Loghaul.Engine;
using Loghaul.Engine.Audio;

namespace Assets.Source.Audio;

/// <summary>
/// Plays the music and the interface sounds: a looping track for the menus and one for the levels, the jingles of a
/// won or a lost level, button clicks and gear shifts. Its four sources live on whichever camera is the main camera
/// when they are built; the menu flow builds them again when the main camera changes to one that carries none.
/// The level's ambient sounds are scene sources listed in <see cref="basesAudios"/>; the menu flow starts and stops them.
/// </summary>
public class AudioMaster : Behaviour, ISingleton
{
    public static AudioMaster instance = null!;

    public AudioClip? menuBGClip;
    public AudioClip? levelBGClip;
    public AudioClip? levelCompleteClip;
    public AudioClip? levelFailedClip;
    public AudioClip? buttonClickClip;
    public AudioClip? gearShiftClip;
    public float musicVolume = 0.6f;
    public AudioSource[] basesAudios = [];
    public AudioSource? BGSource;
    public AudioSource? levelResultSource;
    public AudioSource? buttonClickSource;
    public AudioSource? gearShiftSource;

    /// <summary>
    /// Whether the menus are up (the start menu, the first run's tutorial, the level list), asked when the sources are
    /// built: the menu track then, the level track otherwise. The display that builds this manager answers it from the
    /// game state; without it, the menus are taken to be up.
    /// </summary>
    public Func<bool> menusShown = () => true;

    private Camera? mainCamera;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null!;
    }

    public void singleton() => Singletons.Claim(ref instance, this);

    /// <summary>The camera that carries the sources now (null before the first build).</summary>
    public Camera? sourcesCamera => mainCamera;

    /// <summary>Builds the four sources anew on the main camera and starts the track that suits the game state.</summary>
    public void RecreateSources()
    {
        mainCamera = Camera.main;
        if (mainCamera == null)
        {
            EngineLog.Warning("AudioMaster: there is no main camera to carry the music; the music stays silent until there is one.");
            BGSource = levelResultSource = buttonClickSource = gearShiftSource = null;
            return;
        }

        var host = mainCamera.sceneObject;
        foreach (var old in host.GetComponentsInChildren<AudioSource>())
        {
            old.Stop();
            SceneObject.Destroy(old);
        }

        buttonClickSource = AddSource(host);
        BGSource = AddSource(host);
        BGSource.volume = musicVolume;
        BGSource.group = AudioGroup.Music;
        levelResultSource = AddSource(host);
        gearShiftSource = AddSource(host);

        if (menusShown())
            PLayMenuBG();
        else
            PLayLevelBG();
    }

    private static AudioSource AddSource(SceneObject host) => host.AddComponent<AudioSource>(s => s.playOnAwake = false);

    /// <summary>Starts the menu track, building the sources first when there are none.</summary>
    public void PLayMenuBG()
    {
        if (!Alive(BGSource))
        {
            RecreateSources();
            if (!Alive(BGSource)) return;
        }
        else if (BGSource!.isPlaying)
        {
            BGSource.Stop();
        }
        CreateAndPlay(BGSource!, menuBGClip);
    }

    /// <summary>Starts the level track from its beginning.</summary>
    public void PLayLevelBG()
    {
        if (!Alive(BGSource)) return;
        if (BGSource!.isPlaying) BGSource.Stop();
        CreateAndPlay(BGSource, levelBGClip);
    }

    /// <summary>Plays a clip looping on a source.</summary>
    public void CreateAndPlay(AudioSource source, AudioClip? clip)
    {
        source.playOnAwake = false;
        source.clip = clip;
        source.loop = true;
        source.Play();
    }

    /// <summary>Replaces a source by a new one on the main camera's object and plays a clip once on it.</summary>
    public AudioSource? CreateAndPlayOnce(AudioSource? source, AudioClip? clip)
    {
        if (source != null) SceneObject.Destroy(source);
        if (mainCamera == null || !Alive(mainCamera)) return null;
        var fresh = AddSource(mainCamera.sceneObject);
        fresh.PlayOneShot(clip);
        return fresh;
    }

    /// <summary>A button click; quick clicks overlap.</summary>
    public void ButtonClick()
    {
        if (Alive(buttonClickSource)) buttonClickSource!.PlayOneShot(buttonClickClip);
    }

    public void GearShift()
    {
        if (Alive(gearShiftSource)) gearShiftSource!.PlayOneShot(gearShiftClip);
    }

    public void PlayLevelComplete() => PlayResult(levelCompleteClip);

    public void PlayLevelFailed() => PlayResult(levelFailedClip);

    private void PlayResult(AudioClip? clip)
    {
        if (!Alive(levelResultSource)) return;
        levelResultSource!.clip = clip;
        levelResultSource.Play();
    }

    /// <summary>Stops the music, then the result jingle.</summary>
    public void StopPlaying()
    {
        if (Alive(BGSource)) BGSource!.Stop();
        if (Alive(levelResultSource)) levelResultSource!.Stop();
    }
}
