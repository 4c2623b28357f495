namespace Gridfill.Platform;

/// <summary>One key of a clip: at <see cref="Time"/> seconds the object draws scaled and tinted so.</summary>
public readonly record struct AnimationKey(float Time, float Scale, Color Tint, float TintAmount);

/// <summary>What an animation does to its object's drawing at one moment.</summary>
public readonly record struct AnimationPose(float Scale, Color Tint, float TintAmount)
{
    public static readonly AnimationPose Identity = new(1f, Color.Clear, 0f);
}

/// <summary>A named clip of keys, sampled with linear interpolation; it holds its last key after its end.</summary>
public sealed class AnimationClip
{
    private readonly AnimationKey[] _keys;

    public AnimationClip(string name, params AnimationKey[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A clip needs at least one key.", nameof(keys));
        }

        Name = name;
        _keys = keys;
        Length = keys[^1].Time;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public AnimationPose Sample(float time)
    {
        if (time <= _keys[0].Time)
        {
            var k = _keys[0];
            return new AnimationPose(k.Scale, k.Tint, k.TintAmount);
        }

        for (int i = 1; i < _keys.Length; i++)
        {
            var b = _keys[i];
            if (time <= b.Time)
            {
                var a = _keys[i - 1];
                float t = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
                return new AnimationPose(
                    a.Scale + (b.Scale - a.Scale) * t,
                    a.Tint.Lerp(b.Tint, t),
                    a.TintAmount + (b.TintAmount - a.TintAmount) * t);
            }
        }

        var last = _keys[^1];
        return new AnimationPose(last.Scale, last.Tint, last.TintAmount);
    }
}

/// <summary>
/// Plays named clips (states) on layers. A state starts at a normalised time in lengths of its clip; a
/// negative start makes the visible animation begin that much later (it holds its first key until then).
/// A disabled player does not advance and draws no pose.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _time;

    public IReadOnlyDictionary<string, AnimationClip> Clips => _clips;

    public string? CurrentState => _current?.Name;

    /// <summary>Seconds into the current state (negative while waiting to begin).</summary>
    public float StateTime => _time;

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;

    /// <summary>Plays <paramref name="state"/> on <paramref name="layer"/> from <paramref name="normalizedTime"/>.</summary>
    public void Play(string state, int layer, float normalizedTime)
    {
        _ = layer; // one layer is all the content uses; the argument keeps the call shape of the game code
        if (!_clips.TryGetValue(state, out var clip))
        {
            Log.Write($"Animation state not found: {state}");
            return;
        }

        _current = clip;
        _time = normalizedTime * clip.Length;
        MarkDrawChanged();
    }

    /// <summary>True while the current state's pose still changes with time.</summary>
    public bool IsPlaying => _current is not null && Enabled && _time < _current.Length;

    /// <summary>The pose to draw now.</summary>
    public AnimationPose Pose => Enabled && _current is not null ? _current.Sample(_time) : AnimationPose.Identity;

    internal void Advance(float deltaTime)
    {
        if (_current is not null && Enabled)
        {
            // A clip holds its last key after its end: only a clip still under way changes the picture.
            if (IsPlaying)
            {
                MarkDrawChanged();
            }

            _time += deltaTime;
        }
    }

    /// <summary>
    /// The time of frames counted without being run (<see cref="Engine.PassFrames"/>), added as
    /// <see cref="Advance"/> adds it, one frame at a time, so it reaches the same value to the bit; only a clip
    /// that has ended may be passed over, as its pose does not change.
    /// </summary>
    internal void Pass(ReadOnlySpan<float> frames)
    {
        if (_current is null || !Enabled)
        {
            return;
        }

        float time = _time;
        foreach (float deltaTime in frames)
        {
            time += deltaTime;
        }

        _time = time;
    }

    protected override void OnCloned()
    {
        _clips = new Dictionary<string, AnimationClip>(_clips, StringComparer.Ordinal);
    }
}
