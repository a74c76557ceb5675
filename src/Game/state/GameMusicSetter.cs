using System.Collections;

namespace MotoCircuit.Game.state;

/// <summary>
/// The game's one audio service: the music at the player's volume, every interface and game
/// cue, the first-run volume defaults, and the display kept awake. The first copy to start
/// survives scene loads; a later copy removes itself.
/// </summary>
public sealed class GameMusicSetter : Behaviour
{
    public static GameMusicSetter? instance;

    public AudioSource? myAudio;
    public AudioSource? buttonSound;
    public AudioSource? effectSound;
    public AudioClip? buttonClick1;
    public AudioClip? buttonClick2;
    public AudioClip? buttonShort;
    public AudioClip? arrowWoosh;
    public AudioClip? settingBarSound;
    public AudioClip? dlgSound;
    public AudioClip? countSound;
    public AudioClip? goSound;
    public AudioClip? coinPurSound;
    public AudioClip? timeAttack;
    public AudioClip? oppDeath;
    public AudioClip? playerDeath;
    public AudioClip? getHurt;
    public AudioClip? hurrySound;
    public AudioClip? countDownSound;
    public AudioClip[] playerHitOpp = [];
    public AudioClip[] completeSound = [];
    /// <summary>Development switch: while set, the whole profile is erased every fixed step.</summary>
    public bool deletePrefs;


    /// <summary>Presence test every caller makes before asking for a cue.</summary>
    public static bool Running => instance is { IsAlive: true };

    public override void Start()
    {
        if (Running && instance != this)
        {
            // A scene that holds the service was loaded again: the running one stays.
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        myAudio = GetComponent<AudioSource>();
        if (Prefs.GetString(PrefKeys.once) != GameValues.done)
        {
            Prefs.SetFloat(PrefKeys.GameMusic, 0.2f);
            Prefs.SetFloat(PrefKeys.GameSounds, 1f);
            Prefs.SetString(PrefKeys.once, GameValues.done);
        }
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    public override void FixedUpdate()
    {
        if (instance != this) return;
        if (myAudio != null) myAudio.volume = Prefs.GetFloat(PrefKeys.GameMusic);
        if (deletePrefs) Prefs.DeleteAll();
    }

    static float SoundVolume => Prefs.GetFloat(PrefKeys.GameSounds);

    static void Play(AudioSource? source, AudioClip? clip, float? pitch, float volume)
    {
        if (source == null || clip == null) return;
        if (pitch.HasValue) source.pitch = pitch.Value;
        source.PlayOneShot(clip, volume);
    }

    public void buttonClickYes() => Play(buttonSound, buttonClick1, 1f, SoundVolume);
    public void buttonClickNo() => Play(buttonSound, buttonClick2, 1f, SoundVolume);
    /// <summary>Keeps whatever pitch the button source was last given.</summary>
    public void buttonClickShort() => Play(buttonSound, buttonShort, null, SoundVolume);
    public void arrowWooshPlay() => Play(effectSound, arrowWoosh, 2.5f, SoundVolume);
    public void settingBarPlay() => Play(effectSound, settingBarSound, 2.5f, SoundVolume);
    public void dlgSoundPlay() => Play(effectSound, dlgSound, 1f, SoundVolume);
    public void CountSoundPlay(float itsPitch) => Play(effectSound, countSound, itsPitch, SoundVolume);
    public void goSoundPlay() => Play(effectSound, goSound, 1f, SoundVolume);
    public void coinPurPlay() => Play(effectSound, coinPurSound, 1f, SoundVolume);
    public void timeAttackPlay() => Play(effectSound, timeAttack, 1f, SoundVolume);
    public void countDownPlay(float itsPitch) => Play(effectSound, countDownSound, itsPitch, SoundVolume);
    public void playerDeathPlay() => Play(effectSound, playerDeath, 1f, SoundVolume);
    public void oppDeathPlay() => Play(effectSound, oppDeath, 1f, SoundVolume);
    public void playeHurtPlay() => Play(effectSound, getHurt, 1f, SoundVolume);

    /// <summary>The hurry cue, and the same again one second of game time later.</summary>
    public void playerHurryPlay()
    {
        Play(effectSound, hurrySound, 1f, SoundVolume);
        // A cached timed call rather than a routine: the cue comes after every crash, mid-race.
        Invoke(hurrySecondCall ??= hurrySecond, 1f);
    }

    Action? hurrySecondCall;

    void hurrySecond() => Play(effectSound, hurrySound, 1f, SoundVolume);

    /// <summary>Full volume whatever the sound setting, but nothing at all when sounds are off.</summary>
    public void hitOppPlay()
    {
        if (SoundVolume > 0f && playerHitOpp.Length > 0) Play(effectSound, playerHitOpp[Random.Range(0, playerHitOpp.Length)], 1f, 1f);
    }

    public void playerCompPlay()
    {
        if (SoundVolume > 0f && completeSound.Length > 0) Play(effectSound, completeSound[Random.Range(0, completeSound.Length)], 1f, 1f);
    }
}
