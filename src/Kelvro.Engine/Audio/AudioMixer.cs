namespace Kelvro.Engine.Audio;

/// <summary>
/// A tree of groups under "Master" whose volumes multiply down to each source routed into them. Volumes are in
/// decibels: 0 dB is full, −80 dB (or lower) is silent, up to +20 dB of boost. A group's volume can be exposed under a
/// name for settings screens (<see cref="SetFloat"/>/<see cref="GetFloat"/>). Main thread.
/// </summary>
public sealed class AudioMixer
{
    public const float SilentDb = -80f;
    public const float MaxDb = 20f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IReadOnlyCollection<string> ExposedParameters => _exposed.Keys;

    /// <summary>Adds a group under <paramref name="parent"/> (Master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException($"Group '{parent.Name}' belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent);
        _groups.Add(group);
        return group;
    }

    /// <summary>A group by name ("Music") or by path from Master ("Master/Music/Radio").</summary>
    public AudioMixerGroup? FindGroup(string nameOrPath) =>
        _groups.FirstOrDefault(g => g.Path == nameOrPath) ?? _groups.FirstOrDefault(g => g.Name == nameOrPath);

    /// <summary>Groups whose path ends with <paramref name="subPath"/> ("Music" finds "Master/Music").</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        _groups.Where(g => g.Path == subPath || g.Path.EndsWith("/" + subPath, StringComparison.Ordinal)).ToArray();

    /// <summary>Makes the volume of <paramref name="group"/> settable under <paramref name="parameter"/>.</summary>
    public void ExposeParameter(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(parameter);
        if (group.Mixer != this) throw new ArgumentException($"Group '{group.Name}' belongs to another mixer.", nameof(group));
        _exposed[parameter] = group;
    }

    /// <summary>Sets an exposed volume in dB (clamped to −80..+20); false when no parameter has that name.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_exposed.TryGetValue(parameter, out var group) || float.IsNaN(decibels)) return false;
        group.VolumeDb = decibels;
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        if (_exposed.TryGetValue(parameter, out var group))
        {
            decibels = group.VolumeDb;
            return true;
        }
        decibels = 0f;
        return false;
    }

    /// <summary>Returns an exposed volume to its default of 0 dB.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!_exposed.TryGetValue(parameter, out var group)) return false;
        group.VolumeDb = 0f;
        return true;
    }

    /// <summary>Gain factor of a level in dB: 1 at 0 dB, 0 at −80 dB and below.</summary>
    public static float DecibelsToLinear(float decibels) =>
        decibels <= SilentDb ? 0f : MathF.Pow(10f, Math.Min(decibels, MaxDb) / 20f);

    /// <summary>Level in dB of a gain factor: 0 dB at 1, −80 dB at 0 (and for anything quieter than −80 dB).</summary>
    public static float LinearToDecibels(float linear) =>
        linear <= 0f ? SilentDb : Math.Clamp(20f * MathF.Log10(linear), SilentDb, MaxDb);
}
