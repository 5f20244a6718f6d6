/*
 * Poses the attached object from one named clip at a time. Play picks the clip and resets the
 * time, then Advance moves the time on and calls the clip's Sample; a null current means nothing
 * plays. Stop and hiding only clear current, so the last pose stays.
 */
using Lbar.Engine.Objects;

namespace Lbar.Engine.Animation;

/// <summary>Plays named clips one at a time; a clip that does not loop stops at its end.</summary>
public sealed class ClipAnimation : Component, IAnimated
{
    private Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private AnimationClip? current;
    private float time;

    public bool Enabled { get; set; } = true;

    public IEnumerable<string> ClipNames => clips.Keys;

    public int ClipCount => clips.Count;

    public bool IsPlaying => current is not null;

    public string? PlayingClip => current?.Name;

    public float Time => time;

    public void AddClip(AnimationClip clip) => clips[clip.Name] = clip;

    public bool Play(string name)
    {
        // An unknown name leaves the clip now playing untouched.
        if (!clips.TryGetValue(name, out var clip)) return false;
        current = clip;
        time = 0;
        if (IsAttached) clip.Sample(Object, 0);
        return true;
    }

    public bool IsPlayingClip(string name) => current?.Name == name;

    public void Stop() => current = null;

    public void Advance(float deltaTime)
    {
        if (!Enabled || current is null) return;
        time += deltaTime;
        if (time >= current.Length)
        {
            if (current.Loop)
            {
                // Keeps the overshoot: at length 2, time 2.3 wraps to 0.3. The floor prevents NaN
                // from a zero length.
                time %= Math.Max(1e-6f, current.Length);
            }
            else
            {
                // Samples the exact end, as time may have stepped past it.
                current.Sample(Object, current.Length);
                current = null;
                return;
            }
        }
        current.Sample(Object, time);
    }

    void IAnimated.Shown()
    {
    }

    void IAnimated.Hidden() => current = null;

    /// <summary>
    /// Gives the copy its own dictionary, so AddClip on one leaves the other alone.
    /// </summary>
    protected override void CopyCollections() => clips = new Dictionary<string, AnimationClip>(clips, StringComparer.Ordinal);
}
