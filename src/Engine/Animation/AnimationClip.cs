namespace Engine;

/// <summary>A named clip that moves one value from <see cref="From"/> to <see cref="To"/> over <see cref="Length"/> seconds of scaled game time.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, float from = 0f, float to = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length >= 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be a finite number of seconds, zero or more.");
        Name = name;
        Length = length;
        From = from;
        To = to;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public float From { get; }

    public float To { get; }

    /// <summary>The value <paramref name="time"/> seconds into the clip; held at the end once past it.</summary>
    public float Evaluate(float time) => Length <= 0f ? To : From + (To - From) * Math.Clamp(time / Length, 0f, 1f);
}
