using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Plays its sound each time it is shown and hides itself when the sound is over.</summary>
public class SelfDestruction : Behaviour
{
    public AudioClip? audioClip;
    public AudioSource? audioPlayer;

    protected override void OnEnable()
    {
        audioPlayer = GetComponent<AudioSource>();
        if (audioPlayer is not null) audioPlayer.Play();
        // Hidden early and shown again: only the latest showing decides when it hides.
        CancelInvoke(nameof(SetActiveFalse));
        Invoke(nameof(SetActiveFalse), audioClip?.length ?? 0f);
    }

    public void SetActiveFalse() => gameObject.SetActive(false);
}
