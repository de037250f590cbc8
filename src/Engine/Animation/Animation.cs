namespace Engine;

/// <summary>
/// Holds named clips and plays one at a time on the frame updates, in scaled game time; what the
/// clip moves is <see cref="Value"/>, which drawing components read (a fade's alpha, for instance).
/// </summary>
public sealed class Animation : Component
{
    private List<AnimationClip> _clips = [];
    private AnimationClip? _current;
    private float _time;

    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>The clip playing or last played; null before the first play.</summary>
    public AnimationClip? CurrentClip => _current;

    public bool IsPlaying => _current != null && _time < _current.Length;

    public float Value { get; private set; }

    /// <summary>Adds the clip, in place of one with the same name.</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var index = _clips.FindIndex(existing => existing.Name == clip.Name);
        if (index >= 0)
            _clips[index] = clip;
        else
            _clips.Add(clip);
    }

    public AnimationClip? GetClip(string name) => _clips.Find(clip => clip.Name == name);

    /// <summary>Starts the named clip from its beginning; false, with a warning, when there is no such clip.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            EngineLog.Warning($"The animation has no clip named \"{name}\".", this);
            return false;
        }
        _current = clip;
        _time = 0f;
        Value = clip.Evaluate(0f);
        return true;
    }

    public override void Tick()
    {
        if (_current == null || _time >= _current.Length)
            return;
        _time += GameTime.DeltaTime;
        Value = _current.Evaluate(_time);
    }
}
