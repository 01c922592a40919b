namespace Tavrin.Engine.Audio;

/// <summary>
/// A channel of an <see cref="AudioMixer"/> that sources play into. Its volume is in decibels (0 dB is full
/// level); a group's gain is its own times its parent's, up to the mixer's master group.
/// </summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>This group's own volume in decibels; negative infinity (or below −80 dB) is silence.</summary>
    public float VolumeDecibels { get; set; }

    /// <summary>The linear gain of this group and its ancestors together, 0 to 1 for volumes at or below 0 dB.</summary>
    public float Gain
    {
        get
        {
            var gain = 1f;
            for (var group = this; group is not null; group = group.Parent)
            {
                gain *= AudioMixer.DecibelsToLinear(group.VolumeDecibels);
            }
            return gain;
        }
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}
