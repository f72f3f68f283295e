using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.UI.Animation;

/// <summary>
/// Plays named clips on its object and children on the world's scaled time (or unscaled): one clip at a time; playing
/// another replaces it. A clip that does not loop holds its last frame and raises <see cref="ClipFinished"/> with its name.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    private readonly Dictionary<string, PropertyClip> _clips = new(StringComparer.Ordinal);
    private PropertyClip? _current;

    public bool Unscaled { get; set; }

    public float Speed { get; set; } = 1f;

    public float Time { get; private set; }

    public string? CurrentClip => _current?.Name;

    public bool IsPlaying(string? name = null) => _current is not null && (name is null || _current.Name == name);

    public event Action<string>? ClipFinished;

    public IEnumerable<string> ClipNames => _clips.Keys;

    public void AddClip(PropertyClip clip) => _clips[clip.Name] = clip;

    /// <summary>Starts a clip from its beginning and applies its first frame now. An unknown name is logged and ignored.</summary>
    public void Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            GameObject.world.Logger.Warning($"'{Name}' has no clip named '{name}' (has: {string.Join(", ", _clips.Keys)}).");
            return;
        }
        _current = clip;
        Time = 0;
        Apply(clip, 0);
    }

    public void Stop() => _current = null;

    /// <summary>Applies a clip's pose at a time without playing it.</summary>
    public void Sample(string name, float time)
    {
        if (_clips.TryGetValue(name, out var clip)) Apply(clip, time);
    }

    protected internal override void Update()
    {
        if (_current is null) return;
        var t = GameObject.world.Time;
        Time += (Unscaled ? t.UnscaledDeltaTime : t.DeltaTime) * Speed;
        var clip = _current;
        float length = clip.Length;
        if (clip.Loop && length > 0) Time %= length;
        Apply(clip, Time);
        if (!clip.Loop && Time >= length)
        {
            _current = null;
            ClipFinished?.Invoke(clip.Name);
        }
    }

    private void Apply(PropertyClip clip, float time)
    {
        foreach (var track in clip.Tracks)
        {
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target is null) continue;
            var v = track.Evaluate(time);
            var go = target.GameObject;
            switch (track.Property)
            {
                case ClipProperty.AnchoredPosition when go.GetComponent<RectTransform>() is { } rt:
                    rt.AnchoredPosition = new Vector2(v.X, v.Y);
                    break;
                case ClipProperty.Scale:
                    if (go.GetComponent<RectTransform>() is { } srt) srt.LocalScale = new Vector3(v.X, v.Y, v.Z);
                    else target.LocalScale = new Vector3(v.X, v.Y, v.Z);
                    break;
                case ClipProperty.Alpha:
                    if (go.GetComponent<CanvasGroup>() is { } group) group.Alpha = v.X;
                    else if (go.GetComponent<Graphic>() is { } g) g.Color = g.Color with { A = v.X };
                    break;
                case ClipProperty.Color when go.GetComponent<Graphic>() is { } graphic:
                    graphic.Color = Color.FromVector4(v);
                    break;
            }
        }
    }
}
