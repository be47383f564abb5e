using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Animation;

/// <summary>
/// Keyframed bone rotations (and optional position offsets) of a humanoid rig, shared by every
/// character that plays it. Rotations are relative to each bone's rest pose and are written in
/// content as Euler degrees; keys are blended linearly (spherically for rotations). A clip with a
/// single key is a still pose.
/// </summary>
[AuthoredData(Shared = true)]
public sealed class AnimationClip
{
    /// <summary>Shown in messages only.</summary>
    public string Name = "Clip";

    /// <summary>Seconds of one play-through (default 1). Keys past it are never reached.</summary>
    public float Length = 1f;

    /// <summary>Whether the clip starts over after <see cref="Length"/> (default true); otherwise it holds its last pose.</summary>
    public bool Loop = true;

    public List<BoneTrack> Tracks = new();

    private BoneTrack?[]? _byBone;

    /// <summary>Time within the clip for a time since the clip started.</summary>
    public float WrapTime(float time)
    {
        if (Length <= 0f) return 0f;
        if (!Loop) return Math.Clamp(time, 0f, Length);
        float t = time % Length;
        return t < 0f ? t + Length : t;
    }

    /// <summary>Adds this clip's pose at <paramref name="time"/> to a blend, weighted by <paramref name="weight"/>.</summary>
    public void AddTo(Pose pose, float time, float weight)
    {
        if (weight <= 0f) return;
        BoneTrack?[] byBone = TracksByBone();
        float t = WrapTime(time);
        for (int i = 0; i < HumanBones.Count; i++)
        {
            BoneTrack? track = byBone[i];
            if (track == null) pose.Add(i, Quat.Identity, Vec3.Zero, weight);
            else pose.Add(i, track.SampleRotation(t), track.SampleOffset(t), weight);
        }
    }

    /// <summary>Describes the first thing wrong with the clip, or null when it can be played.</summary>
    public string? Problem()
    {
        if (!float.IsFinite(Length) || Length < 0f) return $"clip '{Name}' has a length of {Length}; expected 0 or more seconds";
        var seen = new HashSet<HumanBone>();
        foreach (BoneTrack track in Tracks)
        {
            if (!seen.Add(track.Bone)) return $"clip '{Name}' has two tracks for {track.Bone}";
            if (track.Times.Length == 0) return $"clip '{Name}' track {track.Bone} has no keys";
            if (track.Rotations.Length != track.Times.Length)
                return $"clip '{Name}' track {track.Bone} has {track.Times.Length} times but {track.Rotations.Length} rotations";
            if (track.Offsets.Length != 0 && track.Offsets.Length != track.Times.Length)
                return $"clip '{Name}' track {track.Bone} has {track.Times.Length} times but {track.Offsets.Length} offsets";
            for (int k = 1; k < track.Times.Length; k++)
                if (track.Times[k] < track.Times[k - 1]) return $"clip '{Name}' track {track.Bone} has key times out of order";
        }
        return null;
    }

    private BoneTrack?[] TracksByBone()
    {
        if (_byBone != null) return _byBone;
        var byBone = new BoneTrack?[HumanBones.Count];
        foreach (BoneTrack track in Tracks)
            if ((uint)track.Bone < HumanBones.Count) byBone[(int)track.Bone] = track;
        return _byBone = byBone;
    }
}

/// <summary>The keys of one bone: times in seconds, rotations relative to the rest pose, and optional position offsets from it.</summary>
[AuthoredData]
public sealed class BoneTrack
{
    public HumanBone Bone;
    public float[] Times = [];
    public Quat[] Rotations = [];

    /// <summary>Local position offsets from the rest position, one per key; empty for none (usual except for the pelvis).</summary>
    public Vec3[] Offsets = [];

    public Quat SampleRotation(float time)
    {
        int i = KeyBefore(time, out float t);
        if (i < 0) return Quat.Identity;
        return i + 1 < Rotations.Length ? PortableMath.Slerp(Rotations[i], Rotations[i + 1], t) : Rotations[i];
    }

    public Vec3 SampleOffset(float time)
    {
        if (Offsets.Length == 0) return Vec3.Zero;
        int i = KeyBefore(time, out float t);
        if (i < 0) return Vec3.Zero;
        return i + 1 < Offsets.Length ? PortableMath.Lerp(Offsets[i], Offsets[i + 1], t) : Offsets[i];
    }

    /// <summary>The last key at or before <paramref name="time"/> and the fraction of the way to the next one.</summary>
    private int KeyBefore(float time, out float fraction)
    {
        fraction = 0f;
        float[] times = Times;
        if (times.Length == 0) return -1;
        if (time <= times[0]) return 0;
        int last = times.Length - 1;
        if (time >= times[last]) return last;
        int i = 0;
        while (times[i + 1] < time) i++;
        float span = times[i + 1] - times[i];
        fraction = span <= 1e-6f ? 1f : (time - times[i]) / span;
        return i;
    }
}
