// A sound played once, at its own volume, when a rigid body comes to rest; stopped as soon as it moves again.
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;

public sealed class ObjectSound : Component
{
    public AudioSource? objectAudioSource;
    public RigidBody? objectRigidbody;
    public float velocityThreshold = 0.1f;
    public float objectStopSoundVolume = 0.5f;
    public bool isObjectStopped;

    protected override void OnFrame()
    {
        if (objectAudioSource is null || objectRigidbody is null) return;
        float speed = objectRigidbody.Velocity.Length();
        if (speed <= velocityThreshold && !isObjectStopped)
        {
            isObjectStopped = true;
            objectAudioSource.Volume = objectStopSoundVolume;
            objectAudioSource.Play();
        }
        else if (speed > velocityThreshold && isObjectStopped)
        {
            isObjectStopped = false;
            objectAudioSource.Stop();
        }
    }
}
