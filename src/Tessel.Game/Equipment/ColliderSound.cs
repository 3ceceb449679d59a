// A sound and a particle effect while this trigger volume touches something tagged "Ground". One flag for all
// ground pieces: leaving any of them ends the effect, even while another one is still touched.
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;

public sealed class ColliderSound : Component, ITriggerHandler
{
    public const string GroundTag = "Ground";

    public AudioClip? groundSound;
    public ParticleSystem? particleSystem;
    public AudioSource? audioSource;
    public bool isTouchingGround;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Tag != GroundTag || isTouchingGround) return;
        audioSource?.Play();
        particleSystem?.Play();
        isTouchingGround = true;
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.Tag != GroundTag || !isTouchingGround) return;
        audioSource?.Stop();
        particleSystem?.Stop();
        isTouchingGround = false;
    }

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource is null) return;
        audioSource.Clip = groundSound;
        audioSource.PlayOnStart = false;
    }
}
