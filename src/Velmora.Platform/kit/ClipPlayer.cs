using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Plays one-shot clips at points in the world. The scene's player keeps a few sources of its own
/// and hands out the one that has been idle longest, so a shot's sounds create no objects; without
/// one in the scene a temporary source is made.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    [ThreadStatic] static ClipPlayer? t_instance;

    public static ClipPlayer? Instance => t_instance;

    public int voices = 6;
    readonly List<AudioSource> _sources = new();
    int _next;

    protected override void Awake()
    {
        t_instance = this;
        for (int i = _sources.Count; i < voices; i++)
        {
            var go = new GameObject("Voice" + i, transform);
            var source = go.AddComponent<AudioSource>();
            source.playOnAwake = false;
            _sources.Add(source);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(t_instance, this)) t_instance = null;
    }

    public static void PlayClipAt(AudioClip? clip, Vector3 position, float volume, float spatialBlend, float pitch, float minDistance, float maxDistance)
    {
        if (clip is null) return;
        if (Instance is { } player && player.isActiveAndEnabled) player.Play(clip, position, volume, spatialBlend, pitch, minDistance, maxDistance);
        else AudioSource.PlayClipAtPoint(clip, position, volume, spatialBlend, pitch, minDistance, maxDistance);
    }

    public void Play(AudioClip clip, Vector3 position, float volume, float spatialBlend, float pitch, float minDistance, float maxDistance)
    {
        AudioSource source = _sources[_next];
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[(_next + i) % _sources.Count];
            if (!s.isPlaying)
            {
                source = s;
                _next = (_next + i) % _sources.Count;
                break;
            }
        }
        _next = (_next + 1) % _sources.Count;
        source.PlayAt(clip, position, volume, spatialBlend, pitch, minDistance, maxDistance);
    }
}
