/*
 * Plays effects through the audio source on its own object and music through the one on its first
 * child. Awake registers the manager as the shared instance and then looks both players up. The
 * effect methods go through one helper that pairs a clip with its volume, while the two music
 * methods swap the track and also set the mute of the listed aeroplane sources. Switching sound on
 * or off updates the static flag, both players' mute, the button's picture and the stored
 * preference together.
 */
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Every sound effect and both music tracks, and the sound switch. Effects are one-shots on the effects
/// player at fixed volumes; the music player on the first child loops one track at a time.
/// </summary>
[ExecutionOrder(-100)]
public class Sound_Manager : Behaviour
{
    /// <summary>
    /// The play methods don't consult this flag: silence comes from the mute that SetMute puts on
    /// the players.
    /// </summary>
    public static bool isSound = true;
    private static Sound_Manager? Instance;

    internal static void ResetStatics() { isSound = true; Instance = null; }

    /// <summary>
    /// Looks the manager up in the scene when none has registered yet or the registered one is
    /// gone. The result can still be null despite its type when the scene holds none, so callers
    /// test it with Exists().
    /// </summary>
    public static Sound_Manager instance
    {
        get
        {
            if (!Instance.Exists()) Instance = FindObjectOfType<Sound_Manager>();
            return Instance!;
        }
    }

    public AudioSource? audioSource;
    public AudioSource? audioSource_music;
    public AudioListener? audioListener;
    public List<AudioSource?> aeroPlanesAudioSourc = new();
    public Button? soundBtn;
    public Sprite? soundOnSprite, soundOffSprite;
    public AudioClip? btnClickSound, menSound, womenSound, deathSound, ironTouchSound, carBreakSound, carHornSound_1,
        carHornSound_2, airCraftSound, powerUpSound, coinSound, createRopeSound, destroyRopeSound;
    public AudioClip? menu_music, gamePlay_music;

    protected override void Awake()
    {
        Instance = this;
        FindPlayers();
        PlayerSettings.ApplyVolumes();
    }

    private void FindPlayers()
    {
        audioListener = GetComponent<AudioListener>();
        audioSource = GetComponent<AudioSource>();
        // The music player must stay the first child; with no children it is null and the music
        // methods return early.
        audioSource_music = transform.childCount > 0 ? transform.GetChild(0).GetComponent<AudioSource>() : null;
    }

    private void Effect(AudioClip? clip, float volume)
    {
        // Covers a call that comes before Awake has found the players; a missing player or clip
        // then just means no sound.
        if (audioSource is null) FindPlayers();
        if (audioSource is not null && clip is not null) audioSource.PlayOneShot(clip, volume);
    }

    public void play_Button_sound() => Effect(btnClickSound, 1f);
    public void play_men_sound() => Effect(menSound, 0.8f);
    public void play_women_sound() => Effect(womenSound, 0.2f);
    public void play_death_sound() => Effect(deathSound, 1f);
    public void play_ironTouch_sound() => Effect(ironTouchSound, 0.8f);
    public void play_carBreak_sound() => Effect(carBreakSound, 1f);
    public void play_carHorn_sound_1() => Effect(carHornSound_1, 1f);
    public void play_carHorn_sound_2() => Effect(carHornSound_2, 0.8f);
    public void play_coin_sound() => Effect(coinSound, 0.7f);
    public void play_powerUps_sound() => Effect(powerUpSound, 1f);
    public void play_airCraft_sound() => Effect(airCraftSound, 0.6f);
    public void play_createRope_sound() => Effect(createRopeSound, 0.3f);
    public void play_destroyRope_sound() => Effect(destroyRopeSound, 0.3f);

    /// <summary>
    /// An unassigned clip counts as 0 seconds.
    /// </summary>
    public float getMenSoundLength() => menSound?.length ?? 0f;
    public float getWomenSoundLength() => womenSound?.length ?? 0f;
    public float getIronSoundLength() => ironTouchSound?.length ?? 0f;
    public float getCarBreakSoundLength() => carBreakSound?.length ?? 0f;
    public float getCarHornSoundLength_1() => carHornSound_1?.length ?? 0f;
    public float getCarHornSoundLength_2() => carHornSound_2?.length ?? 0f;

    public void play_menu_music()
    {
        if (audioSource_music is null) return;
        audioSource_music.clip = menu_music;
        audioSource_music.volume = 0.2f;
        audioSource_music.Play();
        foreach (var a in aeroPlanesAudioSourc) if (a.Exists()) a!.mute = true;
    }

    public void play_gamePlay_music()
    {
        if (audioSource_music is null) return;
        audioSource_music.clip = gamePlay_music;
        audioSource_music.volume = 0.2f;
        audioSource_music.Play();
        // Aeroplanes follow the music player's mute: after soundOff it is true, so starting the
        // gameplay track leaves them silent too.
        foreach (var a in aeroPlanesAudioSourc) if (a.Exists()) a!.mute = audioSource_music.mute;
    }

    public void soundOn()
    {
        isSound = true;
        SetMute(false);
        ShowState(soundOnSprite);
        var p = Prefrences.instance;
        // Without a preferences object the choice is written straight to PlayerPrefs, 1 for on and
        // 0 for off.
        if (p.Exists()) p.setSoundPref(true); else PlayerPrefs.SetInt("isSound", 1);
    }

    public void soundOff()
    {
        isSound = false;
        SetMute(true);
        ShowState(soundOffSprite);
        var p = Prefrences.instance;
        if (p.Exists()) p.setSoundPref(false); else PlayerPrefs.SetInt("isSound", 0);
    }

    private void SetMute(bool mute)
    {
        if (audioSource is null) FindPlayers();
        if (audioSource is not null) audioSource.mute = mute;
        if (audioSource_music is not null) audioSource_music.mute = mute;
    }

    private void ShowState(Sprite? sprite)
    {
        // The picture sits on the button's first child; if the button, child or sprite is missing,
        // the sound still switches and only the picture stays as it was.
        if (!soundBtn.Exists() || soundBtn!.transform.childCount == 0 || sprite is null) return;
        var img = soundBtn.transform.GetChild(0).GetComponent<Image>();
        if (img is not null) img.sprite = sprite;
    }
}
