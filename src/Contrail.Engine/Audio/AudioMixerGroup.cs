namespace Contrail.Engine;

/// <summary>A mixer group whose volume applies to every source routed to it.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(string name, string exposedName)
    {
        Name = name;
        ExposedName = exposedName;
    }

    public string Name { get; }

    public string ExposedName { get; }

    public float VolumeDb { get; set; }

    public float Gain => AudioMixer.DecibelsToGain(VolumeDb);
}
