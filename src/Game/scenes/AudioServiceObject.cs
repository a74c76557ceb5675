using MotoCircuit.Game.content;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.scenes;

/// <summary>The audio service object as every scene that holds it sets it up.</summary>
public static class AudioServiceObject
{
    public static GameMusicSetter Build()
    {
        var go = new GameObject("GameMusicSetter");
        // The object's own source is the music; the cue sources sit on children so that
        // looking up "the object's audio source" finds the music.
        var music = go.AddComponent<AudioSource>();
        music.clip = Sounds.music;
        music.loop = true;
        music.playOnAwake = true;
        music.volume = 0f; // follows "GameMusic" from the first fixed step
        // At the default setting (0.2) the music sits near -23 LUFS, under the race.
        music.level = 2f;

        var service = go.AddComponent<GameMusicSetter>();
        service.buttonSound = CueSource(go, "buttonSound");
        service.effectSound = CueSource(go, "effectSound");
        service.buttonClick1 = Sounds.buttonClick1;
        service.buttonClick2 = Sounds.buttonClick2;
        service.buttonShort = Sounds.buttonShort;
        service.arrowWoosh = Sounds.arrowWoosh;
        service.settingBarSound = Sounds.settingBarSound;
        service.dlgSound = Sounds.dlgSound;
        service.countSound = Sounds.countSound;
        service.goSound = Sounds.goSound;
        service.coinPurSound = Sounds.coinPurSound;
        service.timeAttack = Sounds.timeAttack;
        service.oppDeath = Sounds.oppDeath;
        service.playerDeath = Sounds.playerDeath;
        service.getHurt = Sounds.getHurt;
        service.hurrySound = Sounds.hurrySound;
        service.countDownSound = Sounds.countDownSound;
        service.playerHitOpp = Sounds.playerHitOpp;
        service.completeSound = Sounds.completeSound;
        service.deletePrefs = GameOptions.Current.EraseProfile;
        return service;
    }

    static AudioSource CueSource(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.transform.SetParent(parent.transform, false);
        var source = child.AddComponent<AudioSource>();
        source.playOnAwake = false;
        return source;
    }
}
