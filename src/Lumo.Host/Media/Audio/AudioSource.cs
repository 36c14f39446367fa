using System.Runtime.CompilerServices;
namespace Lumo.Host;

/// <summary>
/// Plays a clip: loop, pitch, volume and mute, paused or playing. Its position runs on the host's
/// unscaled clock (advanced at the start of each frame), so a headless run sees a sound end with its
/// clip; a device, when the program has one, follows the same state (<see cref="IAudioOutput"/>).
/// </summary>
public sealed class AudioSource : Behaviour
{
    private enum State { Stopped, Playing, Paused }

    private State state;
    private double position;
    private float pitchValue = 1;
    private float volumeValue = 1;

    public AudioClip? clip;
    public bool loop;
    public bool mute;
    /// <summary>Plays the clip as soon as the component is enabled.</summary>
    public bool playOnAwake = true;

    public float pitch { get => pitchValue; set => pitchValue = float.IsFinite(value) ? value : 1; }

    public float volume { get => volumeValue; set => volumeValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1; }

    public bool isPlaying => state == State.Playing;

    /// <summary>Paused with a position kept for <see cref="UnPause"/>.</summary>
    public bool IsPaused => state == State.Paused;

    /// <summary>Position in frames of the clip.</summary>
    public int timeSamples
    {
        get => (int)position;
        set => Seek(value);
    }

    /// <summary>Position in seconds.</summary>
    public float time
    {
        get => clip is null ? 0 : (float)(position / clip.frequency);
        set { if (clip is not null) Seek(value * (double)clip.frequency); }
    }

    /// <summary>The exact position in frames, as the host's clock has moved it.</summary>
    public double Position => position;

    /// <summary>Bumped by every start from a new position (play, seek), so a device knows to start over.</summary>
    public int PlayGeneration { get; private set; }

    /// <summary>The gain a device applies: 0 while muted.</summary>
    public float EffectiveGain => mute ? 0 : volumeValue;

    /// <summary>Plays from the start (again, when already playing).</summary>
    public void Play()
    {
        if (clip is null) return;
        position = 0;
        state = State.Playing;
        PlayGeneration++;
    }

    public void Stop()
    {
        state = State.Stopped;
        position = 0;
    }

    public void Pause()
    {
        if (state == State.Playing) state = State.Paused;
    }

    public void UnPause()
    {
        if (state == State.Paused) state = State.Playing;
    }

    private void Seek(double frames)
    {
        if (clip is null) return;
        position = Math.Clamp(frames, 0, Math.Max(0, clip.samples - 1));
        PlayGeneration++;
    }

    /// <summary>Moves the position on by the frame's real time; a clip's end stops it or wraps when looping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Advance(double seconds)
    {
        if (state != State.Playing) return;
        if (clip is null || clip.samples == 0)
        {
            Stop();
            return;
        }
        position += seconds * Math.Max(0f, pitchValue) * clip.frequency;
        if (position < clip.samples) return;
        if (loop) position %= clip.samples;
        else Stop();
    }

    protected override void OnCreated() => AudioSystem.Of(gameObject.Scene.Runtime).Add(this);

    protected override void OnEnabled()
    {
        if (playOnAwake && clip is not null) Play();
    }

    // A source that leaves the scene falls silent, as a hidden object's sound does.
    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => AudioSystem.Of(gameObject.Scene.Runtime).Remove(this);
}
