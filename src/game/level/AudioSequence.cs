/// <summary>Music that plays an intro once and then loops a second clip.</summary>
public class AudioSequence : Component
{
    public AudioClip? introClip;
    public AudioClip? loopClip;
    public AudioSource? audioSource;
    private bool hasSwitchedToLoop;

    protected override void OnFirstFrame()
    {
        if (audioSource == null)
        {
            Interaction.Missing(this, nameof(audioSource));
            return;
        }
        if (introClip != null)
        {
            audioSource.Clip = introClip;
            audioSource.Loop = false;
            audioSource.Play();
        }
    }

    protected override void OnFrame()
    {
        if (audioSource == null || audioSource.IsPlaying || hasSwitchedToLoop) return;
        // Once, in the first silent frame; without a loop clip the music simply ends.
        hasSwitchedToLoop = true;
        if (loopClip != null)
        {
            audioSource.Clip = loopClip;
            audioSource.Loop = true;
            audioSource.Play();
        }
    }
}
